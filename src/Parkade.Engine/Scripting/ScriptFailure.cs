namespace Parkade.Engine.Scripting;

/// <summary>Thrown by a command to fail the script at its line.</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>Ends a script where it stands once the game has asked to quit: the run is over, and it
/// ends as a quit command would.</summary>
internal sealed class GameQuit() : Exception("the game quit");
