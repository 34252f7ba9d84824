using Table;

namespace War
{
    /// <summary>
    /// Asks the battle camera to shake when the local player's own skills place certain terrain items
    /// or certain buffs are added to or removed from the local player, as the shake table says. Lives
    /// as long as the role. Main thread only.
    /// </summary>
    public sealed class ScreenShakeController
    {
        private readonly ShakeScreenTable __table;
        private WarRole __clientPlayer;

        public RoleCameraController cameraController;

        public ScreenShakeController(ShakeScreenTable table) => __table = table;

        public void Init(WarRole clientPlayer, RoleCameraController camera)
        {
            __clientPlayer = clientPlayer;
            cameraController = camera;
            clientPlayer.skillTerrainItemAdd += OnSkillTerrainItemAdd;
            clientPlayer.buffAddHandler += OnBuffAdd;
            clientPlayer.buffRemoveHandler += OnBuffRemove;
        }

        /// <summary>Stops listening to the role.</summary>
        public void Release()
        {
            if (__clientPlayer == null)
                return;
            __clientPlayer.skillTerrainItemAdd -= OnSkillTerrainItemAdd;
            __clientPlayer.buffAddHandler -= OnBuffAdd;
            __clientPlayer.buffRemoveHandler -= OnBuffRemove;
            __clientPlayer = null;
        }

        public void OnSkillTerrainItemAdd(int terrainItemId)
        {
            if (__table?.GetShakeConfig(terrainItemId, ShakeScreenTable.Config.TYPE_SKILLTERRAIN_ITEM) != null)
                cameraController?.Shake();
        }

        public void OnBuffAdd(int buffId) => OnBuff(buffId, ShakeScreenTable.Config.BUFF_ADD_TYPE);

        public void OnBuffRemove(int buffId) => OnBuff(buffId, ShakeScreenTable.Config.BUFF_REMOVE_TYPE);

        private void OnBuff(int buffId, int when)
        {
            var row = __table?.GetShakeConfig(buffId, ShakeScreenTable.Config.TYPE_BUFF);
            if (row != null && row.isPerBuff == when)
                cameraController?.Shake();
        }
    }
}
