using System.Numerics;
using Engine;
using Engine.Battle;

namespace War.ClientMode
{
    /// <summary>
    /// Plain stand-ins for the role views while a battle has none: one upright coloured quad per
    /// seat, blue for the local player's camp and red for the other, hidden while the role is dead.
    /// Reads the core after each frame's updates and never writes it.
    /// </summary>
    public sealed class WarPlainRoleViews : Component
    {
        public static readonly Color32 OWN_CAMP = new Color32(70, 130, 230);
        public static readonly Color32 OTHER_CAMP = new Color32(220, 70, 60);

        private readonly List<SpriteBillboard> __markers = new List<SpriteBillboard>();

        public Func<WarLogic> logic;

        public override void LateUpdate()
        {
            WarLogic core = logic?.Invoke();
            if (core == null)
                return;
            int[] seats = core.warPlayerIndices;
            while (__markers.Count < seats.Length)
            {
                var go = new GameObject("Role" + __markers.Count, World);
                go.Transform.SetParent(Transform);
                var b = go.AddComponent<SpriteBillboard>();
                b.Size = new Vector2(0.9f, 1.4f);
                __markers.Add(b);
            }
            for (int i = 0; i < seats.Length; i++)
            {
                WarPlayer p = core.GetWarPlayerByIndex(i);
                SpriteBillboard b = __markers[i];
                bool shown = p != null && !p.isDead;
                if (b.GameObject.ActiveSelf != shown)
                    b.GameObject.SetActive(shown);
                if (!shown)
                    continue;
                b.Tint = p.camp == core.localCamp ? OWN_CAMP : OTHER_CAMP;
                b.Transform.Position = p.GetPosition();
            }
        }
    }
}
