// The buff scripts the factory makes, one class per script type. Each starts as the plain script
// (the buff holds its keep state, keep action and view and does nothing else); the scripts' own
// behaviour builds on these classes.

namespace War.BuffScript
{


    public class RepelStateScript : BuffScriptLogic
    {
        public RepelStateScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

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

    public class DustDamageScript : BuffScriptLogic
    {
        public DustDamageScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class InfectScript : BuffScriptLogic
    {
        public InfectScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class TransmitBombScript : BuffScriptLogic
    {
        public TransmitBombScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class ThunderstormScript : BuffScriptLogic
    {
        public ThunderstormScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class UnLuckyTransmitBombScript : BuffScriptLogic
    {
        public UnLuckyTransmitBombScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class PullPeopleScript : BuffScriptLogic
    {
        public PullPeopleScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }



    public class PetrifactionScript : BuffScriptLogic
    {
        public PetrifactionScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }




    public class TransfigurationScript : BuffScriptLogic
    {
        public TransfigurationScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class CobwebScript : BuffScriptLogic
    {
        public CobwebScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class SoulLinkScript : BuffScriptLogic
    {
        public SoulLinkScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class WatermelonScript : BuffScriptLogic
    {
        public WatermelonScript(WarLogic mainLogic) : base(mainLogic)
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

    public class GrassAreaSneakScript : BuffScriptLogic
    {
        public GrassAreaSneakScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class SneakShowScript : BuffScriptLogic
    {
        public SneakShowScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }
}

namespace War.BuffScript.Talent
{





    public class KillPlayerCritPercentScript : BuffScriptLogic
    {
        public KillPlayerCritPercentScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class KillPlayerAddBuffScript : BuffScriptLogic
    {
        public KillPlayerAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }



    public class HitTeamAddHPScript : BuffScriptLogic
    {
        public HitTeamAddHPScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class DartEnemyRangeScript : BuffScriptLogic
    {
        public DartEnemyRangeScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }


    public class DartFailAddBuffScript : BuffScriptLogic
    {
        public DartFailAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class DarttedAddBuffScript : BuffScriptLogic
    {
        public DarttedAddBuffScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class DartEnemyAddHPScript : BuffScriptLogic
    {
        public DartEnemyAddHPScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class HPPercentAddDartAttackScript : BuffScriptLogic
    {
        public HPPercentAddDartAttackScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

    public class RevengeScript : BuffScriptLogic
    {
        public RevengeScript(WarLogic mainLogic) : base(mainLogic)
        {
        }
    }

}
