namespace War
{
    /// <summary>
    /// Marks a field of a logic class that stays out of <see cref="WarLogic.WriteState"/> on purpose,
    /// with the reason: a link to the battle or a table row fixed at creation, a cache rebuilt from
    /// state that is digested, a view handle, a handler. A logic field without it must reach the digest
    /// (the digest field test fails otherwise), so a new field is never silently left out.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, AllowMultiple = false, Inherited = false)]
    public sealed class NotInDigestAttribute : Attribute
    {
        public NotInDigestAttribute(string reason)
        {
            this.reason = reason;
        }

        public readonly string reason;
    }

    /// <summary>The reasons most fields stay out of the digest.</summary>
    public static class DigestReason
    {
        public const string LINK = "a link to the battle or an owner, fixed at creation; what it points at is digested on its own";
        public const string VIEW = "a view handle: views only listen";
        public const string ROW = "read from the table row or map configuration when the object is made; the row's index is digested";
        public const string SCRATCH = "scratch storage, empty or overwritten within each call";
        public const string POOL = "a pool of free nodes for reuse; the nodes in use are digested";
        public const string SETUP = "set-up fixed before the first frame, the same on every client";
        public const string LISTENERS = "who listens to this object's events: wiring, not state; what the listeners change is digested where it lands";
        public const string HANDLER = "the source of events this object listens to, set when it is made; the listener's own state is digested";
    }
}
