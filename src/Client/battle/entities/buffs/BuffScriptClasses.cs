// The buff scripts the factory makes, one class per script type. Each starts as the plain script
// (the buff holds its keep state, keep action and view and does nothing else); the scripts' own
// behaviour builds on these classes.

namespace War.BuffScript
{



    public class DartScript : BuffScriptLogic
    {
        public delegate void OnAttackSuccessful(List<LogicActionManager.RoleNode> targetNodes);

        public delegate void OnAttackFail();

        /// <summary>Raised when the dash reached targets; the dart skill passes it on to its role.</summary>
        public event OnAttackSuccessful attackSuccessfulHandler;

        /// <summary>Raised when the dash ended without a target.</summary>
        public event OnAttackFail attackFailHandler;

        public int targetFlag;
        public int targetCount;
        public FFloat checkRadius;
        public int attackType;

        public DartScript(WarLogic mainLogic) : base(mainLogic)
        {
        }

        /// <summary>What the dash may hit: set by the skill that added the buff, before its first run.</summary>
        public void SetRadiusAttributes(int targetFlag, int targetCount, FFloat checkRadius, int attackType)
        {
            this.targetFlag = targetFlag;
            this.targetCount = targetCount;
            this.checkRadius = checkRadius;
            this.attackType = attackType;
        }

        protected void __RaiseAttackSuccessful(List<LogicActionManager.RoleNode> targetNodes) => attackSuccessfulHandler?.Invoke(targetNodes);

        protected void __RaiseAttackFail() => attackFailHandler?.Invoke();
    }

    public class ChargeScript : BuffScriptLogic
    {
        public ChargeScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class BeetleFlyScript : BuffScriptLogic
    {
        public BeetleFlyScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class BeetleNormalDownScript : BuffScriptLogic
    {
        public BeetleNormalDownScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class BeetleHitDownScript : BuffScriptLogic
    {
        public BeetleHitDownScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class HornetScript : BuffScriptLogic
    {
        /// <summary>Where the charge leads: set by the skill that added the buff, before its first run.</summary>
        public System.Numerics.Vector3 targetPosition;

        public HornetScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }









    public class PullPeopleScript : BuffScriptLogic
    {
        /// <summary>Where the pull leads; an area that adds the buff sets it to its own position.</summary>
        public System.Numerics.Vector3 centerPosition;

        public PullPeopleScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }









    public class CobwebScript : BuffScriptLogic
    {
        public CobwebScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }



    public class WatermelonCommonAttackScript : BuffScriptLogic
    {
        public WatermelonCommonAttackScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class TranslateActionScript : BuffScriptLogic
    {
        public TranslateActionScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


}

namespace War.BuffScript.Talent
{


















}
