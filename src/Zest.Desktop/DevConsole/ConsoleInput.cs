namespace Zest.Desktop.DevConsole;

using Zest.Engine;

/// <summary>
/// The console commands that act through the engine's scripted input. <c>press</c> and <c>type</c> need the
/// on-screen interface: they answer "not available" until the front end hands the executor a handler for them.
/// </summary>
internal static class ConsoleInput
{
    public static ConsoleReply Touch(Engine engine, TouchAction action, int id, float x, float y)
    {
        var scripted = engine.Input.Scripted;
        switch (action)
        {
            case TouchAction.Down: scripted.TouchDown(id, x, y); break;
            case TouchAction.Move: scripted.TouchMove(id, x, y); break;
            default: scripted.TouchUp(id, x, y); break;
        }
        return ConsoleReply.Ok($"touch {action.ToString().ToLowerInvariant()} {id} at ({x}, {y})");
    }

    public static ConsoleReply Stick(Engine engine, float horizontal, float vertical)
    {
        engine.Input.Scripted.SetStick(horizontal, vertical);
        return ConsoleReply.Ok($"stick at ({horizontal}, {vertical})");
    }

    public static ConsoleReply Key(Engine engine, string name) =>
        engine.Input.Scripted.PressKey(name)
            ? ConsoleReply.Ok($"key {name} pressed for one frame")
            : ConsoleReply.Fail($"key: unknown key '{name}'");
}
