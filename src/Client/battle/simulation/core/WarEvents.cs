using System.Numerics;

namespace War
{
    // Battle events are multicast delegates, or for the events subscribed to again and again (a role's,
    // the grass areas') a BattleEvent with the same rules: a raising walks the callbacks as they were
    // when the raising began, in the order they were added, and allocates nothing. A callback added or
    // removed while its event is raised counts from the next raising. Events that let subscribers
    // change a value pass it by reference.

    public delegate void FrameEnter(FFloat elapse);

    public delegate void OnKillWarPlayer(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices);

    public delegate void OnRoleEvent(WarRole role);

    public delegate void OnActionEvent(Table.ActionDisableTable.ActionType actionType);

    public delegate void OnRoleHPChanged(int sourceHP, int currentHP, int roleIndex);

    public delegate void OnRoleAddHP(int addHP, int roleIndex, bool isCrit);

    public delegate void OnSkillSlotEvent(int skillNodeIndex);

    public delegate void OnRoleDartted(WarRole sourceRole, WarRole role);

    public delegate void OnRoleDartOK(List<LogicActionManager.RoleNode> targets);

    public delegate void OnRoleHitDamage(int sourceRoleIndex, int damage, int destDamage, bool isCrit);

    public delegate void OnRoleChangeValue(int sourceRoleIndex, ref int value);

    public delegate void OnRoleLoseHP(int sourceRoleIndex, int loseHP);

    public delegate void OnRoleAttack(WarRole targetRole, int roleIndex);

    public delegate void OnRoleSkillHitTarget(int targetRoleIndex, int damage, bool isCrit, int roleIndex);

    public delegate void OnRoleHitTarget(int targetRoleIndex, int loseHP, int roleIndex);

    public delegate void OnIntEvent(int value);

    public delegate void OnCorrectPosition(ref Vector3 position);

    public delegate void OnKillWarRole(int deadRoleIndex, WarRole.SkillType skillType);

    public delegate void OnVoidEvent();

    public delegate void OnPlayerEvent(WarPlayer player);

    public delegate void OnRoleMove(Vector3 position);

    public delegate void OnMoveTargetEnd();

    public delegate void OnSkillUseComplete(int skillNodeIndex, bool isBreak);

    public delegate void OnSkillFillAmountChanged(int currentValue, int maxValue);

    public delegate void OnSkillRestoreHP(int currentHP, int sourceHP);

    public delegate void OnKillRoleEvent(int killRoleIndex, int deadPlayerIndex);

    public delegate void OnKillRoleCompleteEvent(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices);

    public delegate void OnLogicFault(int frame, Exception error);
}
