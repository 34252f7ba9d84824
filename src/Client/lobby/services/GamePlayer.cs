/// <summary>The logged-in player's data, replaced at every accepted login.</summary>
public partial class GamePlayer
{
}
