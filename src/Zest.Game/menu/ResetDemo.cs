using Zest.Engine;
using Zest.Engine.Input;

namespace Zest.Game.Menu;

/// <summary>Loads the scene of build index 0 when R goes down.</summary>
public class ResetDemo : Component
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.R)) Scenes.Load(0);
    }
}
