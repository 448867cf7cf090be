/*
 * Fulfils the GameClubBtns contract without a working button, so callers must not use it on this
 * host; OnTap throws without keeping or running its callback.
 */
namespace WebGLAdapter;

/// <summary>MGC has no game-club button: every operation throws.</summary>
public class MGCGameClubBtns : GameClubBtns
{
    public override void Show() => throw new NotImplementedException();

    public override void Hide() => throw new NotImplementedException();

    public override void OnTap(Action? callBack = null) => throw new NotImplementedException();

    public override void OffTap() => throw new NotImplementedException();

    public override void Destroy() => throw new NotImplementedException();
}
