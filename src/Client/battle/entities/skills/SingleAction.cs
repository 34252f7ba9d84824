namespace War.RoleAction
{
    /// <summary>
    /// A timed movement that a buff script plays on a role, bound to the role at construction and
    /// stepped once per script run. The base does nothing; the timed moves build on it.
    /// </summary>
    public class SingleAction
    {
        protected int __bindRoleIndex;
        protected WarRole __bindRole;
        protected readonly WarLogic __mainLogic;

        public SingleAction(WarLogic mainLogic, int roleIndex)
        {
            __mainLogic = mainLogic;
            Bind(roleIndex);
        }

        /// <summary>
        /// Binds the action to a role, as the constructor does: a script that keeps its action for its
        /// next uses binds it again and then sets it anew.
        /// </summary>
        public void Bind(int roleIndex)
        {
            __bindRoleIndex = roleIndex;
            __bindRole = __mainLogic?.GetWarRole(roleIndex);
        }

        public virtual void Run(FFloat elapse)
        {
        }
    }
}
