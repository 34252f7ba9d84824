using System.Numerics;
using Engine.Geometry;

namespace War.RoleAction
{
    /// <summary>
    /// An action with a fixed duration: each step advances the clock and moves the role; the step that
    /// reaches the duration is cut to what is left of it and ends the action. Idle (and finished) while
    /// the clock is -1.
    /// </summary>
    public class KeepTimeAction : SingleAction
    {
        protected FFloat __keepTime;
        protected FFloat __currentTime = new FFloat(-1);

        public KeepTimeAction(WarLogic mainLogic, int roleIndex) : base(mainLogic, roleIndex)
        {
        }

        public FFloat keepTime => __keepTime;

        /// <summary>Time run so far; -1 when idle or finished.</summary>
        public FFloat currentTime => __currentTime;

        public bool isRunning => __currentTime >= 0;

        /// <summary>Sets the duration and starts the clock at 0.</summary>
        public void SetKeepTime(FFloat keepTime)
        {
            __keepTime = keepTime;
            __currentTime = new FFloat(0);
        }

        public override void Run(FFloat elapse)
        {
            if (__currentTime < 0)
                return;
            FFloat next = __currentTime + elapse;
            if (next < __keepTime)
            {
                __currentTime = next;
                OnNormalTime(elapse);
                return;
            }
            // The rest of the duration, with the clock not advanced: the path adds up to the duration.
            FFloat rest = __keepTime - __currentTime;
            OnEndTime(rest);
            __currentTime = new FFloat(-1);
        }

        protected virtual void OnNormalTime(FFloat elapse)
        {
        }

        protected virtual void OnEndTime(FFloat elapse)
        {
        }
    }

    /// <summary>
    /// A straight move at constant speed in the ground plane: every step moves the role from where it
    /// is now by the step's share of the path, quantised to thousandths per axis; the height is kept.
    /// </summary>
    public class TimeLineAction : KeepTimeAction
    {
        protected Vector3 __currentSpeed;
        protected Vector3 __targetPosition;

        public TimeLineAction(WarLogic mainLogic, int roleIndex) : base(mainLogic, roleIndex)
        {
        }

        /// <summary>Units per second along the path.</summary>
        public Vector3 currentSpeed => __currentSpeed;

        public Vector3 targetPosition => __targetPosition;

        public void SetAttribute(FFloat keepTime, Vector3 startPosition, Vector3 endPosition)
        {
            Vector3 d = ScalarMath.Subtract(endPosition, startPosition);
            float length = ScalarMath.Length(d);
            float seconds = keepTime.toRoundFloat();
            float speed = length / seconds;
            Vector3 unit = ScalarMath.Normalize(d);
            __currentSpeed = ScalarMath.Scale(unit, speed);
            __targetPosition = endPosition;
            SetKeepTime(keepTime);
        }

        protected override void OnNormalTime(FFloat elapse)
        {
            if (__bindRole == null)
                return;
            Vector3 p = __bindRole.GetPosition();
            FFloat sx = new FFloat(__currentSpeed.X);
            FFloat sz = new FFloat(__currentSpeed.Z);
            FFloat fx = elapse * sx;
            FFloat fz = elapse * sz;
            float dx = fx.toRoundFloat();
            float dz = fz.toRoundFloat();
            float x = p.X + dx;
            float z = p.Z + dz;
            __bindRole.MoveTo(new Vector3(x, p.Y, z));
        }

        protected override void OnEndTime(FFloat elapse) => OnNormalTime(elapse);
    }

    /// <summary>
    /// A jump: the ground point runs from the start to the target in proportion to the time, the
    /// height follows a parabola that is 0 at both ends and is absolute (not added to the start's).
    /// The end step repeats the last point, so the role does not land on the target itself.
    /// </summary>
    public class ParabolaAction : KeepTimeAction
    {
        protected FFloat __initSpeed;
        protected FFloat __aSpeed;
        protected Vector3 __initPosition;
        protected Vector3 __targetPosition;

        public ParabolaAction(WarLogic mainLogic, int roleIndex) : base(mainLogic, roleIndex)
        {
        }

        public FFloat initSpeed => __initSpeed;

        public void SetAttribute(FFloat keepTime, Vector3 startPosition, Vector3 targetPosition, FFloat gravitySpeed)
        {
            SetKeepTime(keepTime);
            __aSpeed = gravitySpeed;
            FFloat half = new FFloat(-0.5f);
            FFloat a = half * __aSpeed;
            __initSpeed = a * keepTime;
            __initPosition = startPosition;
            __targetPosition = targetPosition;
        }

        /// <summary>The height at time <paramref name="t"/>: v0·t + (a/2·t)·t, each product in thousandths.</summary>
        public FFloat HeightAt(FFloat t)
        {
            FFloat v = __initSpeed * t;
            FFloat half = new FFloat(0.5f);
            FFloat ha = half * __aSpeed;
            FFloat hat = ha * t;
            FFloat g = hat * t;
            return v + g;
        }

        protected override void OnNormalTime(FFloat elapse)
        {
            if (__bindRole == null)
                return;
            FFloat t = __currentTime;
            FFloat height = HeightAt(t);
            FFloat fr = t / __keepTime;
            float ratio = fr.toRoundFloat();
            if (ratio < 0f)
                ratio = 0f;
            if (ratio > 1f)
                ratio = 1f;
            float gx = __Lerp(__initPosition.X, __targetPosition.X, ratio);
            float gz = __Lerp(__initPosition.Z, __targetPosition.Z, ratio);
            __bindRole.MoveTo(new Vector3(gx, height.toRoundFloat(), gz));
        }

        protected override void OnEndTime(FFloat elapse) => OnNormalTime(elapse);

        private static float __Lerp(float a, float b, float t)
        {
            float d = b - a;
            float s = d * t;
            return a + s;
        }
    }
}
