using System.Globalization;
using System.Numerics;
using Common;
using Engine;

namespace War.Actor.Impl
{
    public static class BuffActorHelper
    {
        /// <summary>The row's remove effect on the buffed role, released after its keep time.</summary>
        public static void OnBuffRemove(BuffLogic bindLogic, WarLogic mainLogic)
        {
            var row = bindLogic?.config;
            if (row == null || ViewModels.IsNone(row.removeModelRes))
                return;
            var role = mainLogic.GetWarRole(bindLogic.roleIndex);
            if (role?.roleActor != null)
                AutoReleaseEffectNode.Create(row.removeModelKeepTime.toRoundFloat(), row.removeModelRes, row.removeBindBone, role.roleActor);
        }
    }

    /// <summary>A buff shown as its row's effect riding on the buffed role's points while it lasts.</summary>
    public class SimpleBuffActor : IBuffActor
    {
        protected EffectNode __bindEffctNode;
        protected readonly BuffLogic __bindBuffLogic;
        protected readonly WarLogic __mainLogic;

        public SimpleBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic)
        {
            __mainLogic = mainLogic;
            __bindBuffLogic = bindBuffLogic;
        }

        public EffectNode effect => __bindEffctNode;

        protected IRoleActor __RoleActor() => __mainLogic.GetWarRole(__bindBuffLogic.roleIndex)?.roleActor;

        public virtual void OnAddBuff() => __OnModelCreate();

        public virtual void OnRemoveBuff()
        {
            __OnModelDestroy();
            BuffActorHelper.OnBuffRemove(__bindBuffLogic, __mainLogic);
        }

        protected virtual void __OnModelCreate()
        {
            var row = __bindBuffLogic.config;
            if (ViewModels.IsNone(row.modelRes))
                return;
            __bindEffctNode = new EffectNode();
            __bindEffctNode.StartBind(row.modelRes, __RoleActor(), row.bindBone);
        }

        protected virtual void __OnModelDestroy()
        {
            __bindEffctNode?.Destroy();
            __bindEffctNode = null;
        }

        public virtual void OnOverride()
        {
        }
    }

    /// <summary>The bound effect scaled to the radius of the terrain item the buff's second value names (effects are made for radius 5).</summary>
    public sealed class CricketBuffActor : SimpleBuffActor
    {
        public CricketBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            var values = __bindBuffLogic.config.scriptValues;
            if (__bindEffctNode == null || values == null || values.Length < 2)
                return;
            var items = __mainLogic.tables.terrainItemTable;
            int id = values[1].nValue;
            for (int i = 0; i < items.configs.Count; i++)
            {
                if (items.configs[i].id != id)
                    continue;
                float r = items.configs[i].radius.toRoundFloat();
                __bindEffctNode.SetScale(new Vector3(r / 5f, 1f, r / 5f));
                return;
            }
        }
    }

    /// <summary>The bound effect scaled to the radius written in the row's text value.</summary>
    public sealed class RangeScaleBuffActor : SimpleBuffActor
    {
        public RangeScaleBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate()
        {
            base.__OnModelCreate();
            if (__bindEffctNode != null && float.TryParse(__bindBuffLogic.config.stringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out float r))
                __bindEffctNode.SetScale(new Vector3(r / 5f, 1f, r / 5f));
        }
    }

    /// <summary>The buffed role plays another animation set while the buff lasts; no effect of its own.</summary>
    public sealed class TransfigurationActor : SimpleBuffActor
    {
        public TransfigurationActor(WarLogic mainLogic, BuffLogic bindBuffLogic) : base(mainLogic, bindBuffLogic)
        {
        }

        protected override void __OnModelCreate() => __RoleActor()?.ReplaceActionTree(__bindBuffLogic.config.modelRes);

        protected override void __OnModelDestroy() => __RoleActor()?.RestoreActionTree();
    }

    /// <summary>The buffed role drawn see-through while the buff lasts.</summary>
    public sealed class SneakBuffActor : IBuffActor
    {
        private readonly WarRole __bindRole;

        public SneakBuffActor(WarLogic mainLogic, BuffLogic bindBuffLogic) => __bindRole = mainLogic.GetWarRole(bindBuffLogic.roleIndex);

        public void OnAddBuff() => __bindRole?.roleActor?.SetSkeletonRoleTransparent();

        public void OnOverride()
        {
        }

        public void OnRemoveBuff() => __bindRole?.roleActor?.ResotreRoleDefaultMaterial();
    }
}
