namespace Empina.Raylib;

/// <summary>No window can be opened here: no display server, or the window system refused. The executable exits with code 2.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message) { }
}
