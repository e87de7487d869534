using System.Globalization;
using Zest.Engine;
using Zest.Game.Player;
using Zest.Game.Weapons;
using Zest.Net;

namespace Zest.Desktop.DevConsole;

/// <summary>
/// What the console's <c>trace SECONDS FILE</c> records: for SECONDS of frames, every spawned player object's
/// drawn position, one CSV line each frame: the wall clock (so traces of several processes on one machine line
/// up), the frame, this engine's real time, the owner, whether this peer owns it, the position, and the moment the
/// copy shows on its owner's clock (its pose synchroniser's shown time; for an own player, this engine's real time),
/// and the shots: fired so far by an own player's gun, heard so far from a copy (its shot sound's plays), so the
/// frames where the counts grow on two peers time each shot. Written as it goes and closed when the time is up.
/// </summary>
public sealed class PlayerTrace : Component
{
    public const string Header = "utc_ms,frame,real_s,owner,own,x,y,z,shown_s,shots";

    private StreamWriter? _writer;
    private double _until;

    /// <summary>Starts tracing into <paramref name="path"/> for <paramref name="seconds"/> of real time.</summary>
    public static void Start(Zest.Engine.Engine engine, string path, float seconds)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var holder = engine.CreateObject("PlayerTrace");
        engine.Scenes.KeepAcrossLoads(holder);
        var trace = holder.AddComponent<PlayerTrace>();
        trace._writer = new StreamWriter(full, append: false);
        trace._writer.WriteLine(Header);
        trace._until = engine.Time.RealTime + seconds;
    }

    protected override void OnLateUpdate()
    {
        if (_writer is null) return;
        var manager = Engine.Services.Get<NetworkManager>();
        if (manager is { IsListening: true })
        {
            var now = DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalMilliseconds;
            foreach (var o in manager.SpawnedObjects.Values)
            {
                if (!o.IsPlayerObject) continue;
                var p = o.Transform.Position;
                var own = o.OwnerClientId == manager.LocalClientId;
                var sync = o.GetComponent<NetworkTransform>();
                var shown = !own && sync is { CanCommitToTransform: false } ? sync.Interpolator.ShownTime : Time.RealTime;
                var shots = own
                    ? o.GameObject.GetComponentInChildren<AutomaticGunScriptVrel>()?.shotsFired ?? 0
                    : o.GameObject.GetComponentInChildren<SoundManagerNet>()?.shootAudioSource?.PlayCount ?? 0;
                _writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{now:0.000},{Time.FrameCount},{Time.RealTime:0.00000},{o.OwnerClientId},{(own ? 1 : 0)},{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000},{shown:0.00000},{shots}"));
            }
        }
        if (Time.RealTime < _until) return;
        Close();
        Engine.Destroy(GameObject);
    }

    protected override void OnDestroyed() => Close();

    private void Close()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
