using Zest.Engine;

namespace Zest.Game.Control;

/// <summary>Sends the player from the return scene back to a fresh lobby screen half a second after it starts.</summary>
public class reloadd : Component
{
    protected override void OnStart() => Invoke(nameof(eskere), 0.5f);

    public void eskere() => Scenes.Load(0);
}
