using Common;
using SMessage;

namespace War.ClientMode.FrameInput
{
    /// <summary>
    /// The network input sink: collects the local player's input between two received frames (a later
    /// movement overwrites an earlier one, a later skill or talent pick likewise) and posts it as one
    /// 1001 packet. The record starts zeroed and dirty, so the first post after the start is all zeros.
    /// </summary>
    public class WarFrameInput : IWarFrameInput
    {
        /// <summary>The last heading set by <see cref="Move"/>, in hundredths of a radian; kept across posts.</summary>
        public int lastRotate;

        private readonly WarLogic __mainLogic;
        private readonly IWarFrameSender __clientMode;
        private FrameInputMsg __frameMsg;
        private bool __isDirty;
        private readonly byte[] __packet = new byte[SC2SBytessMsg.HEADER_SIZE + FrameInputMsg.SIZE];

        public WarFrameInput(IWarFrameSender clientMode, WarLogic mainLogic)
        {
            __clientMode = clientMode ?? throw new ArgumentNullException(nameof(clientMode), "the network input sink needs a battle connection");
            __mainLogic = mainLogic;
            ResetValues();
            __isDirty = true;
        }

        public WarLogic mainLogic => __mainLogic;

        /// <summary>The record collected since the last post.</summary>
        public FrameInputMsg frameMsg => __frameMsg;

        public bool isDirty => __isDirty;

        public void ResetValues() => __frameMsg = default;

        public void BeginMove()
        {
            __frameMsg.moveKey = FrameInputMsg.BEGIN_MOVE_KEY;
            __frameMsg.rotate = lastRotate;
            __isDirty = true;
        }

        public void Move(float rotate)
        {
            lastRotate = EngineTools.Float2IntForRad(rotate);
            __frameMsg.moveKey = FrameInputMsg.BEGIN_MOVE_KEY;
            __frameMsg.rotate = lastRotate;
            __isDirty = true;
        }

        public void EndMove()
        {
            __frameMsg.moveKey = FrameInputMsg.END_MOVE_KEY;
            __frameMsg.rotate = lastRotate;
            __isDirty = true;
        }

        public void OnSkillInput(int index)
        {
            __frameMsg.otherInput = unchecked((byte)(index + FrameInputMsg.SKILL_BEGIN));
            __isDirty = true;
        }

        public void OnAddTalent(int index)
        {
            __frameMsg.otherInput = unchecked((byte)(index + FrameInputMsg.BEGIN_ADD_TALENT));
            __isDirty = true;
        }

        public void Post()
        {
            if (!__clientMode.isStartGame || !__isDirty)
                return;
            var msg = new SC2SBytessMsg(__clientMode.playerSid, __frameMsg);
            int size = msg.Write(__packet);
            __clientMode.Send(__packet, size);
            __isDirty = false;
            ResetValues();
        }
    }
}
