namespace Zest.Game.Control;

/// <summary>
/// An object of the 3D world that hears the touches landing on it. The same seven operations as
/// <see cref="Rotation2.ITouchable3D"/>, which is the one <see cref="Rotation2"/> calls.
/// </summary>
public interface ITouchable3D
{
    void OnTouchBegan();
    void OnTouchEnded();
    void OnTouchMoved();
    void OnTouchStayed();
    void OnTouchEndedAnywhere();
    void OnTouchMovedAnywhere();
    void OnTouchStayedAnywhere();
}
