namespace Engine.Navigation;

/// <summary>Walkable-area data that cannot make a navigation mesh; the message names the polygon, edge or vertex.</summary>
public sealed class NavMeshException : Exception
{
    public NavMeshException(string message)
        : base(message)
    {
    }
}
