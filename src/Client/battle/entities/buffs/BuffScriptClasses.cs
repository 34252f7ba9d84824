// The buff scripts the factory makes, one class per script type. Each starts as the plain script
// (the buff holds its keep state, keep action and view and does nothing else); the scripts' own
// behaviour builds on these classes.

namespace War.BuffScript
{



    public class DartScript : BuffScriptLogic
    {
        public DartScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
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
