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

        public void BeginMove() => __Live()?.Move();

        /// <summary>The heading goes to the role as given, not rounded to hundredths.</summary>
        public void Move(float rotate) => __Live()?.Move(rotate);

        public void EndMove() => __Live()?.Stand();

        public void OnSkillInput(int index) => __Live()?.FireSkill(index);

        public void OnAddTalent(int index) => __Live()?.SetTalent(index);

        public void Post()
        {
        }
    }
}
