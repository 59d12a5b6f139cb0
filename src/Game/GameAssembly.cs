namespace Game;

/// <summary>Marks the game's assembly, so hosts can find its load hooks and component types.</summary>
public static class GameAssembly
{
}
