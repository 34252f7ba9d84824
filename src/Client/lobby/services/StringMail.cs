/*
 * Gives the different kinds of reward entry a record of their own under MailParent, so that a
 * mixed list can be held as one type. The constructor of a kind sets typeEnum, which tells a
 * reader which subclass to cast to before it reads counts or ids. The records only carry data:
 * they check no range, and a number nobody fills in stays 0.
 */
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
        /// <summary>
        /// Because MAILDIAMOND is 0, a plain MailParent that nobody sets reads as a diamond entry;
        /// create the subclass for the kind instead.
        /// </summary>
        public MyEnum typeEnum;
    }

    public class MailDiamond : MailParent
    {
        public MailDiamond() => typeEnum = MyEnum.MAILDIAMOND;

        public int diamondCount;
    }

    public class MailExp : MailParent
    {
        public MailExp() => typeEnum = MyEnum.MAILEXP;

        public int expCount;
    }

    public class MailGold : MailParent
    {
        public MailGold() => typeEnum = MyEnum.MAILGOLD;

        public int goldCount;
    }

    public class MailItem : MailParent
    {
        public MailItem() => typeEnum = MyEnum.MAILITEM;

        public int itemID;
        public int itemCount;
    }

    public class MailSkinTicket : MailParent
    {
        public MailSkinTicket() => typeEnum = MyEnum.MAILSKINTICKET;

        /// <summary>
        /// Shares its name with the field in MailGold, so the kind has to be told by typeEnum and
        /// not by the field.
        /// </summary>
        public int goldCount;
    }

    public class MailHeroExp : MailParent
    {
        public MailHeroExp() => typeEnum = MyEnum.MAILHEROEXP;

        public int expCount;
    }

    public class MailBox : MailParent
    {
        public MailBox() => typeEnum = MyEnum.MAILBOX;

        public int boxCount;
        public int boxID;
    }

    public class MailSkin : MailParent
    {
        public MailSkin() => typeEnum = MyEnum.MAILSKIN;

        /// <summary>
        /// An id with no count beside it, unlike MailHero, so one entry stands for one skin.
        /// </summary>
        public int skinId;
    }

    public class MailHero : MailParent
    {
        public MailHero() => typeEnum = MyEnum.MAILHERO;

        public int heroID;
        public int heroCount;
    }

    public class MailSkillItem : MailParent
    {
        public MailSkillItem() => typeEnum = MyEnum.MAILSKILLITEM;

        public int itemID;
        public int itemCount;
    }

    public class MailKey : MailParent
    {
        public MailKey() => typeEnum = MyEnum.MAILKEY;

        public int keyCount;
    }
}
