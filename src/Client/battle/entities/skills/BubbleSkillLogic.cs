/*
 * Runs a chain of hits with a single bullet that is re-aimed after each one. OnSkillHit launches
 * the bullet and hooks its two events; from then on OnBulletHitRole drives the chain: it applies
 * the effect, searches around the role hit, picks the nearest candidate and sends the same bullet
 * there. The hit list, the bounce count and the last point carry the chain's progress between
 * these callbacks. A cancelled bullet, a spent bounce count or an empty search leads to
 * DestroySelf, which clears that progress and completes an unbinding that Destroy had to postpone.
 */
using System.Numerics;
using Engine;
using Engine.Geometry;
using Table;
using War.AttackorScript;

namespace War.SkillScript
{
    /// <summary>
    /// The bubble: one bullet bounces from role to role, healing the caster's camp and hurting the
    /// others, each time searching again around the role it just hit (so the target flags read from
    /// that role's side), until its bounces are used up or nobody is left.
    /// </summary>
    public class BubbleSkillLogic : SkillScriptLogic
    {
        public const int BULLET_ID_INDEX = 0;
        public const int BOUNCE_COUNT_INDEX = 1;
        public const int SERCH_AREA_INDEX = 2;
        public const int ATTACK_INDEX = 3;
        public const int RESTORE_INDEX = 4;

        [NotInDigest(DigestReason.ROW)]
        protected int __bulletConfigIndex = -1;
        /// <summary>
        /// Handles FilterTarget must skip. It grows with each hit, shrinks to the last role hit
        /// when no fresh target is left, and is emptied when the chain ends.
        /// </summary>
        protected readonly List<int> __hitTargetInidces = new List<int>();
        protected bool __isDestroy;
        /// <summary>
        /// Hits made so far in the chain, the first one included; DestroySelf sets it back to zero
        /// for the next cast.
        /// </summary>
        public int bounce_count;
        /// <summary>
        /// The point FilterTarget measures from: the caster's position at launch, then the position
        /// of the role just hit.
        /// </summary>
        public Vector3 prevTargetPos;
        protected int __bullectId = -1;
        private bool __isUnbound;
        /// <summary>
        /// Launched chains that have not ended; Destroy unbinds immediately only when this is zero.
        /// </summary>
        private int __chains;
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        private readonly SkillBulletAttackor.Cancel __onCancel;

        public BubbleSkillLogic()
        {
            __onHit = OnBulletHitRole;
            __onCancel = OnBulletCanceld;
        }

        public List<int> hitTargetInidces => __hitTargetInidces;

        public override void OnBeginFire() => FillBullet(__scriptValues[BULLET_ID_INDEX].nValue);

        public void FillBullet(int id) => __bulletConfigIndex = __mainLogic.tables.bulletTable.indexMap[id];

        public override void OnSkillHit()
        {
            SkillAttackorManager manager = __mainLogic.skillManager;
            SkillBulletAttackor bullet;
            if (__skillTargets.Count == 0)
            {
                if (__skillConfig.targetType != SkillTable.Config.MANULA_SEARCH_TARGET)
                    return;
                // A manually aimed shot starts without a target, so no start point is set here;
                // the first hit sets it before any search.
                bullet = manager.CreateSkillBulletAttackor(__bulletConfigIndex, -1, __bindRole.index);
                if (bullet == null)
                    return;
                __bullectId = manager.AddSkillNode(bullet);
            }
            else
            {
                prevTargetPos = __bindRole.GetPosition();
                int first = FilterTarget();
                if (first == -1)
                    return;
                bullet = manager.CreateSkillBulletAttackor(__bulletConfigIndex, first, __bindRole.index);
                if (bullet == null)
                    return;
                __bullectId = manager.AddSkillNode(bullet);
            }
            // Counted only once a bullet exists, so the early returns above leave nothing for
            // Destroy to wait on.
            __chains++;
            bullet.cancelHandler += __onCancel;
            bullet.hitTargetRoleHandler += __onHit;
        }

        /// <summary>The target nearest the chain's last point that was not hit yet (ties keep the earlier); -1 when none.</summary>
        public int FilterTarget()
        {
            int chosen = -1;
            float best = 0f;
            Vector3 at = default;
            for (int i = 0; i < __skillTargets.Count; i++)
            {
                int handle = __skillTargets[i].index;
                if (__hitTargetInidces.Contains(handle))
                    continue;
                WarRole role = __mainLogic.GetWarRole(handle);
                if (role == null)
                    continue;
                Vector3 p = role.GetPosition();
                Vector3 d = ScalarMath.Subtract(p, prevTargetPos);
                float sq = ScalarMath.Dot(d.X, d.Y, d.Z, d.X, d.Y, d.Z);
                // Squared distances suffice for ordering. The strict comparison keeps the earlier
                // of two equals: with squares 9, 4 and 4 the second role is chosen.
                if (chosen != -1 && !(sq < best))
                    continue;
                chosen = handle;
                best = sq;
                at = p;
            }
            // Choosing also moves the measuring point to the chosen role, so a second call would
            // measure from there; with no choice the point stays put.
            if (chosen != -1)
                prevTargetPos = at;
            return chosen;
        }

        /// <summary>A skill search around the role just hit, from its side: its camp, itself as the searcher.</summary>
        public void ReserchTarget(WarRole warRole)
        {
            SkillTable.Config s = __skillConfig;
            // The list still holds the role just hit, put there for the skill actor, so it is
            // emptied before the search fills it.
            __skillTargets.Clear();
            __mainLogic.logicActionManager.GetSkillTargetRoles(warRole.GetPosition(), warRole.camp, s.fireRadius, __skillTargets, s.targetCount,
                s.targetFlag, s.attackType, warRole.index);
        }

        public void OnBulletHitRole(int bulletIndex, int roleIndex)
        {
            __skillTargets.Clear();
            // DestroySelf finds its bullet through this id, so it must name the bullet that raised
            // the event before any exit below.
            __bullectId = bulletIndex;
            bounce_count++;
            WarRole role = __mainLogic.GetWarRole(roleIndex);
            if (role == null)
            {
                PlatformLog.Error("BubbleSkillLogic的target为空 ");
                DestroySelf();
                return;
            }
            __hitTargetInidces.Add(roleIndex);
            prevTargetPos = role.GetPosition();
            __skillTargets.Add(new LogicActionManager.RoleNode { index = roleIndex, nodeType = LogicActionManager.RoleNodeType.PLAYER });
            __skillActor?.OnSkillHit(__skillTargets);
            // Friend or foe is judged against the caster, although the next search uses the camp
            // of the role hit.
            if (role.camp == __bindRole.camp)
                __mainLogic.logicActionManager.OnSkillAddHP(__bindRole.index, roleIndex, __scriptValues[RESTORE_INDEX].fValue);
            else
                __mainLogic.logicActionManager.OnSkillAttack(__bindRole.index, roleIndex, __scriptValues[ATTACK_INDEX].fValue);
            // Tested after the effect, so the last hit still heals or hurts. With a value of 3,
            // hits one and two search on and hit three ends the chain; a value of 1 or less ends
            // it at the first hit.
            if (bounce_count >= __scriptValues[BOUNCE_COUNT_INDEX].nValue)
            {
                DestroySelf();
                return;
            }
            if (__mainLogic.skillManager.GetAttackor(bulletIndex) is not PolylineLineBullet bullet)
            {
                DestroySelf();
                PlatformLog.Error("BubbleSkillLogic的bullet为空 ");
                return;
            }
            ReserchTarget(role);
            int next = FilterTarget();
            if (next == -1)
            {
                // Everybody around was hit already: earlier roles may be hit again, never the one just hit.
                __hitTargetInidces.Clear();
                // Example: A then B were hit and only they are in range. The list shrinks to B, A
                // is chosen again, and the two alternate until the bounces run out.
                __hitTargetInidces.Add(roleIndex);
                next = FilterTarget();
            }
            if (next == -1)
            {
                DestroySelf();
                return;
            }
            // The handlers stay hooked across the re-aim, so the next hit comes back to this
            // method and the chain count is unchanged.
            bullet.Reset(next);
        }

        public void OnBulletCanceld(int bulletIndex)
        {
            __bullectId = bulletIndex;
            DestroySelf();
        }

        /// <summary>Ends the chain: state reset, the bullet unhooked and removed, and a pending destruction carried out.</summary>
        public void DestroySelf()
        {
            bounce_count = 0;
            __hitTargetInidces.Clear();
            __skillTargets.Clear();
            if (__mainLogic.skillManager.GetAttackor(__bullectId) is PolylineLineBullet bullet)
            {
                // Unhooked before the bullet is destroyed, so nothing raised during its
                // destruction can re-enter this script.
                bullet.cancelHandler -= __onCancel;
                bullet.hitTargetRoleHandler -= __onHit;
                bullet.DestroySelf();
            }
            else
            {
                PlatformLog.Error("BubbleSkillLogic销毁时,PolylineLineBullet为null");
            }
            if (__chains > 0)
                __chains--;
            // Comes last, because unbinding must wait until the bullet lookup through the main
            // logic is done and the chain is counted off.
            if (__isDestroy)
                __Unbind();
        }

        /// <summary>Marks the script; it unbinds when the running chain ends, or at once when none runs.</summary>
        public override void Destroy()
        {
            __isDestroy = true;
            if (__chains == 0)
                __Unbind();
        }

        private void __Unbind()
        {
            // Keeps the base destruction to a single run, even if Destroy is called again.
            if (__isUnbound)
                return;
            __isUnbound = true;
            base.Destroy();
            PlatformLog.Info("BubbleSkillLogic销毁");
        }

        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            // Five values are needed because the highest index read is 4; the bullet id is looked
            // up only while the problem list is empty.
            SkillIds.RequireCount(config, 5, problems);
            if (problems.Count == 0)
                SkillIds.RequireValue(tables.bulletTable.indexMap, config, BULLET_ID_INDEX, "bullet", problems);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.BULLETS, __bullectId);
            w.Write(WarStateField.TARGET_COUNT, bounce_count);
            WarStateField.WritePosition(w, prevTargetPos);
            WarStateField.WriteHandles(w, __hitTargetInidces);
            // The shift binds tighter than the OR, so the unbound flag lands one bit above the
            // destroy flag.
            w.Write(WarStateField.FLAG, WarStateField.Bit(__isDestroy) | WarStateField.Bit(__isUnbound) << 1);
            w.Write(WarStateField.COUNT, __chains);
        }
    }
}
