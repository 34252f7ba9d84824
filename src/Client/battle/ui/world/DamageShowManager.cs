using System.Numerics;
using Common;
using War.Actor;

namespace War
{
    /// <summary>
    /// The damage and heal numbers over roles: a number finished playing goes back to a pool (last in,
    /// first out) and is shown again by the next <see cref="Show"/>; only an empty pool makes a new one.
    /// Owned by the client mode. Main thread only.
    /// </summary>
    public sealed class DamageShowManager
    {
        /// <summary>Where a number stands relative to the role (world units: to its right).</summary>
        public static readonly Vector3 NumberOffset = new Vector3(1.5f, 0f, 0f);

        public readonly List<RoleDamageUIShow> currentNodePool = new List<RoleDamageUIShow>();

        /// <summary>Numbers a battle makes while it loads: about as many as a busy moment of six seats shows at once.</summary>
        public const int MADE_AHEAD = 16;

        /// <summary>
        /// Fills the pool with hidden numbers up to <paramref name="count"/>, so the numbers of a busy
        /// moment are made behind the loading screen rather than in the battle's frames.
        /// </summary>
        public void MakeAhead(int count)
        {
            while (currentNodePool.Count < count)
            {
                var node = RoleDamageUIShow.Open(this);
                if (node == null)
                    return;
                FreeNode(node);
            }
        }

        /// <summary>A number over a role where the player sees it (its view, or its logic place without a drawing view).</summary>
        public void Show(WarRole role, int hp, bool isCrit, bool isResbound)
        {
            if (role != null)
                Show(WarHud.ViewPosition(role), hp, isCrit, isResbound);
        }

        /// <summary>A number over a role's view: negative <paramref name="hp"/> is damage, positive a heal, 0 nothing.</summary>
        public void Show(IRoleActor roleActor, int hp, bool isCrit, bool isResbound)
        {
            if (roleActor != null)
                Show(roleActor.GetPosition(), hp, isCrit, isResbound);
        }

        private void Show(Vector3 rolePosition, int hp, bool isCrit, bool isResbound)
        {
            if (hp == 0)
                return;
            Vector3 position = rolePosition + NumberOffset;
            if (currentNodePool.Count == 0)
            {
                RoleDamageUIShow.Create(this, position, hp, isCrit, isResbound);
                return;
            }
            int last = currentNodePool.Count - 1;
            RoleDamageUIShow node = currentNodePool[last];
            currentNodePool.RemoveAt(last);
            node.GameObject.SetActive(true);
            node.MoveTo(position);
            node.Play(hp, isCrit, isResbound);
        }

        /// <summary>A number that finished: hidden and kept for the next one.</summary>
        public void FreeNode(RoleDamageUIShow node)
        {
            node.GameObject.SetActive(false);
            currentNodePool.Add(node);
        }

        /// <summary>Destroys the idle numbers; numbers still playing destroy themselves when they end.</summary>
        public void Clear()
        {
            for (int i = 0; i < currentNodePool.Count; i++)
            {
                var node = currentNodePool[i];
                if (node != null && !node.GameObject.IsDestroyed)
                    Engine.GameObject.Destroy(node.GameObject);
            }
            currentNodePool.Clear();
            RoleDamageUIShow.Orphan(this);
        }
    }
}
