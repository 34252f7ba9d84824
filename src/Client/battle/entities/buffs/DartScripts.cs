using System.Numerics;
using War.RoleAction;

// The dart (the darting heroes' common attack), the charge and the knock-back a hit puts on its target.

namespace War.BuffScript
{
    /// <summary>
    /// The knock-back: the role is pushed along <see cref="forward"/> for the buff's keep time and
    /// reports the end of the knock-back however the buff ends. Whoever adds the buff sets
    /// <see cref="forward"/> before its first start; left unset, the role stays where it is.
    /// </summary>
    public class RepelStateScript : SetRoleStateScript
    {
        public const int REPEL_DISTANCE_INDEX = 0;
        public const string REPEL_ANIMATOR_STATE = "JFweiyi";
        public Vector3 forward;

        public RepelStateScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        protected override int argumentCount => 1;

        public override SingleAction GetAction()
        {
            FFloat keepTime = bindLogic.config.keepTime;
            bindRole.roleActor.PlayAnimatorName(REPEL_ANIMATOR_STATE, keepTime.toRoundFloat());
            return null;
        }

        public override void OnEnd()
        {
            currentAction = null;
            bindRole.OnDartReplEnd();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, forward);
        }
    }
}
