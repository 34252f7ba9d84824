namespace War.ClientMode.FrameInput
{
    /// <summary>The local input sink: every input acts at once on the bound player, between logic frames, while its role still exists.</summary>
    public class WarSinglePlayerFrameInput : IWarFrameInput
    {
        private readonly WarPlayer __bindPlayer;
        private readonly WarLogic __mainLogic;

        public WarSinglePlayerFrameInput(WarPlayer bindPlayer, WarLogic mainLogic)
        {
            __bindPlayer = bindPlayer;
            __mainLogic = mainLogic;
        }

        private WarPlayer __Live()
        {
            if (__bindPlayer == null || __mainLogic == null)
                return null;
            int index = __bindPlayer.index;
            return index >= 0 && ReferenceEquals(__mainLogic.GetWarRole(index), __bindPlayer) ? __bindPlayer : null;
        }

        public void BeginMove() => __Apply(0, 0f, static (p, _, _) => p.Move());

        /// <summary>The heading goes to the role as given, not rounded to hundredths.</summary>
        public void Move(float rotate) => __Apply(0, rotate, static (p, _, r) => p.Move(r));

        public void EndMove() => __Apply(0, 0f, static (p, _, _) => p.Stand());

        public void OnSkillInput(int index) => __Apply(index, 0f, static (p, i, _) => p.FireSkill(i));

        public void OnAddTalent(int index) => __Apply(index, 0f, static (p, i, _) => p.SetTalent(i));

        // An input acts between frames, as part of the coming one: a script that throws here fails
        // that frame like a throw inside it, and a stopped battle takes no more input.
        private void __Apply(int index, float rotate, Action<WarPlayer, int, float> act)
        {
            WarPlayer player = __Live();
            if (player == null || __mainLogic.faultFrame >= 0)
                return;
            try
            {
                act(player, index, rotate);
            }
            catch (Exception ex)
            {
                __mainLogic.FailFrame(ex);
            }
        }

        public void Post()
        {
        }
    }
}
