using Login;

namespace Client.Tests.login;

public class AccountInputRulesTests
{
    [Theory]
    [InlineData("", "abc", 901)]
    [InlineData("abcd", "", 901)]
    [InlineData(null, null, 901)]
    [InlineData("abc", "123", 140043)]       // three letters are too few
    [InlineData("abcd", "12", 140043)]       // two password characters are too few
    [InlineData("ab d", "12", 140043)]       // length is looked at before the characters
    [InlineData("abcd", "123", 0)]           // four letters and three digits pass
    [InlineData("ab d", "123", 904)]         // a space in the name
    [InlineData("abc!", "123", 904)]         // a punctuation mark in the name
    [InlineData(" abcd", "123", 904)]        // the name is checked as typed, not trimmed
    [InlineData("abc!", "1 3", 904)]         // the name is looked at before the password
    [InlineData("abcd", "1 3", 905)]
    [InlineData("abcd", "12.", 905)]
    [InlineData("玩家名字", "密码12", 0)]     // Chinese characters are letters
    [InlineData("ab²½", "Ⅻ45", 0)]           // numbers of every Unicode number category
    [InlineData("𠀀𠀁", "123", 0)]           // two characters beyond the basic plane are four units
    public void OwnAccountInputIsCheckedInOrder(string name, string password, int expected)
    {
        Assert.Equal(expected, AccountInputRules.Check(name, password));
    }
}
