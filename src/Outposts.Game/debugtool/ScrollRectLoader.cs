using System.Collections;
using Outposts.Engine;

namespace Tamsel.DebugTool;

/// <summary>Scrolls its area to the top 0.1 s after it starts, once the list below has been laid out.</summary>
public sealed class ScrollRectLoader : DebugToolBehaviour
{
    protected override void Start() => StartRoutine(ToTop());

    private IEnumerator ToTop()
    {
        yield return Wait.Seconds(0.1f);
        if (GetComponent<ScrollArea>() is { } scroll) scroll.VerticalPosition = 0f;
    }
}
