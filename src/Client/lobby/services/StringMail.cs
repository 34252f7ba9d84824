namespace StringMail
{
    /// <summary>The kind of a reward entry of a mail or reward text.</summary>
    public enum MyEnum
    {
        MAILDIAMOND = 0,
        MAILEXP = 1,
        MAILGOLD = 2,
        MAILITEM = 3,
        MAILSKINTICKET = 4,
        MAILHEROEXP = 5,
        MAILSKILLITEM = 6,
        MAILBOX = 7,
        MAILSKIN = 8,
        MAILHERO = 9,
        MAILKEY = 10,
    }

    /// <summary>One reward entry parsed from a mail or reward text; the kinds add their counts and ids.</summary>
    public class MailParent
    {
        public MyEnum typeEnum;
    }

    public class MailDiamond : MailParent
    {
        public int diamondCount;
    }

    public class MailExp : MailParent
    {
        public int expCount;
    }

    public class MailGold : MailParent
    {
        public int goldCount;
    }

    public class MailItem : MailParent
    {
        public int itemID;
        public int itemCount;
    }

    public class MailSkinTicket : MailParent
    {
        public int goldCount;
    }

    public class MailHeroExp : MailParent
    {
        public int expCount;
    }

    public class MailBox : MailParent
    {
        public int boxCount;
        public int boxID;
    }

    public class MailSkin : MailParent
    {
        public int skinId;
    }

    public class MailHero : MailParent
    {
        public int heroID;
        public int heroCount;
    }
}
