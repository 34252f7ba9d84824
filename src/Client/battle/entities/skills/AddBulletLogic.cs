using Table;
using War.AttackorScript;

namespace War.SkillScript
{
    /// <summary>
    /// Base of the bullet skills: the result fires one bullet per target (one without a target for a
    /// manually aimed skill), and the effect happens when a bullet hits its role or ends its flight.
    /// A script that leaves its slot while one of its bullets flies stays bound until that bullet ends,
    /// so the card's last bullet still lands; with nothing in flight it unbinds at once.
    /// </summary>
    public class AddBulletLogic : SkillScriptLogic
    {
        protected int __bulletConfigIndex = -1;
        protected readonly List<int> __bulletInidces = new List<int>();
        protected bool __isDestroy;
        private int __bulletsInFlight;
        private bool __isUnbound;
        private readonly SkillBulletAttackor.Cancel __onCancel;
        private readonly SkillBulletAttackor.HitTargetRole __onHit;

        public AddBulletLogic()
        {
            __onCancel = OnBulletCanceld;
            __onHit = OnBulletHitRole;
        }

        /// <summary>Bullets of this script that have neither hit nor ended yet.</summary>
        public int bulletsInFlight => __bulletsInFlight;

        public bool isDestroy => __isDestroy;

        protected internal override void ResetForReuse()
        {
            base.ResetForReuse();
            __bulletConfigIndex = -1;
            __bulletInidces.Clear();
            __isDestroy = false;
            __bulletsInFlight = 0;
            __isUnbound = false;
        }

        public override void OnBind(WarLogic mainLogic, int roleIndex, int bagIndex)
        {
            base.OnBind(mainLogic, roleIndex, bagIndex);
            // One bullet a target: room for the row's targets, so the first shot does not grow the list.
            __bulletInidces.EnsureCapacity(__skillTargets.Capacity);
        }

        /// <summary>True once the script has unbound from its role (at once, or when a bullet ended after <see cref="Destroy"/>).</summary>
        public bool isUnbound => __isUnbound;

        public override void OnBeginFire() => FillBullet(__skillConfig.value0);

        /// <summary>Resolves a bullet id to its row.</summary>
        public void FillBullet(int id) => __bulletConfigIndex = __mainLogic.tables.bulletTable.indexMap[id];

        public override void OnSkillHit()
        {
            __bulletInidces.Clear();
            if (__skillTargets.Count > 0)
            {
                for (int i = 0; i < __skillTargets.Count; i++)
                    __Shoot(__skillTargets[i].index);
            }
            else if (__skillConfig.targetType == SkillTable.Config.MANULA_SEARCH_TARGET)
            {
                __Shoot(-1);
            }
        }

        private void __Shoot(int targetRoleIndex)
        {
            SkillAttackorManager manager = __mainLogic.skillManager;
            SkillBulletAttackor bullet = manager.CreateSkillBulletAttackor(__bulletConfigIndex, targetRoleIndex, __bindRole.index);
            if (bullet == null)
                return;
            bullet.cancelHandler += __onCancel;
            bullet.hitTargetRoleHandler += __onHit;
            __bulletsInFlight++;
            __bulletInidces.Add(manager.AddSkillNode(bullet));
            OnCreateBullet(bullet);
        }

        public void OnBulletCanceld(int bulletIndex)
        {
            if (__mainLogic.skillManager.GetAttackor(bulletIndex) is not SkillBulletAttackor bullet)
                return;
            // Its flight is over: it hits nothing more, and with no one listening it may serve a later shot.
            bullet.cancelHandler -= __onCancel;
            bullet.hitTargetRoleHandler -= __onHit;
            __bulletsInFlight--;
            OnBulletCancelEnd(bullet);
            if (__isDestroy)
                __Unbind();
        }

        public void OnBulletHitRole(int bulletIndex, int roleIndex)
        {
            if (__mainLogic.skillManager.GetAttackor(bulletIndex) is not SkillBulletAttackor bullet)
                return;
            bullet.cancelHandler -= __onCancel;
            bullet.hitTargetRoleHandler -= __onHit;
            __bulletsInFlight--;
            if (__mainLogic.GetWarRole(roleIndex) != null)
            {
                __OnHitRole(roleIndex);
                __skillTargets.Clear();
                __skillTargets.Add(new LogicActionManager.RoleNode { index = roleIndex, nodeType = LogicActionManager.RoleNodeType.PLAYER });
                __skillActor?.OnSkillHit(__skillTargets);
            }
            if (__isDestroy)
                __Unbind();
        }

        protected virtual void OnCreateBullet(SkillBulletAttackor bullet)
        {
        }

        protected virtual void OnBulletCancelEnd(SkillBulletAttackor bullet)
        {
        }

        protected virtual void __OnHitRole(int roleIndex)
        {
        }

        /// <summary>Unbinds at once when no bullet flies; otherwise when the next of its bullets ends or hits.</summary>
        public override void Destroy()
        {
            __isDestroy = true;
            if (__bulletsInFlight <= 0)
                __Unbind();
        }

        // Unbinding happens at the first bullet to end after the slot went; the script is kept for a
        // later slot only when the last of them has ended, since each still listens to this one.
        protected internal override bool stillWorking => __bulletsInFlight > 0;

        private void __Unbind()
        {
            if (__isUnbound)
            {
                if (__bulletsInFlight == 0)
                    __mainLogic?.skillScripts.Release(this);
                return;
            }
            __isUnbound = true;
            base.Destroy();
        }

        /// <summary>The row's bullet id (its first value) must name a bullet row.</summary>
        public override void CheckConfig(SkillTable.Config config, WarTables tables, List<string> problems)
        {
            base.CheckConfig(config, tables, problems);
            if (!tables.bulletTable.indexMap.ContainsKey(config.value0))
                problems.Add("its bullet id " + config.value0 + " is not in the bullet table");
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.CONFIG, __bulletConfigIndex);
            w.Write(WarStateField.BULLETS, __bulletsInFlight | (__isDestroy ? 1 << 30 : 0));
            WarStateField.WriteHandles(w, __bulletInidces);
            w.Write(WarStateField.FLAG, WarStateField.Bit(__isUnbound));
        }
    }

    /// <summary>A bullet skill whose bullets fly at their target roles.</summary>
    public class AddTargetRoleBulletLogic : AddBulletLogic
    {
    }

    /// <summary>A bullet skill whose bullets fly to where their targets stood.</summary>
    public class AddTargetPositionBulletLogic : AddBulletLogic
    {
    }
}
