using System.Collections;
using Hopspire.Engine;

namespace Framework.UI;

/// <summary>
/// Forces one fresh layout of an automatically sized container once its content has settled: two frames after
/// the first, the size fitter on this object (or its nearest ancestor with one) is switched off for a frame and on
/// again, which lays it out anew.
/// </summary>
public class LayoutRefresher : Component
{
    protected override void OnFirstFrame() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var fitter = Object.GetComponentInParent<SizeFitter>();
        if (fitter is null) yield break;
        fitter.Enabled = false;
        yield return Wait.EndOfFrame;
        fitter.Enabled = true;
    }
}
