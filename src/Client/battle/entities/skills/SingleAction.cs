namespace War.RoleAction
{
    /// <summary>
    /// A timed movement that a buff script plays on a role, bound to the role at construction and
    /// stepped once per script run. The base does nothing; the timed moves build on it.
    /// </summary>
    public class SingleAction
    {
        protected readonly int __bindRoleIndex;
        protected readonly WarRole __bindRole;
        protected readonly WarLogic __mainLogic;

        public SingleAction(WarLogic mainLogic, int roleIndex)
        {
            __mainLogic = mainLogic;
            __bindRoleIndex = roleIndex;
            __bindRole = mainLogic?.GetWarRole(roleIndex);
        }

        public virtual void Run(FFloat elapse)
        {
        }
    }
}
