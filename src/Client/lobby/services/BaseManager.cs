namespace Logic;

/// <summary>The common base of the lobby managers; they share no state, only the kind.</summary>
public class BaseManager
{
}
