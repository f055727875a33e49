using Duga.Platform;

namespace Duga.Controls;

/// <summary>The guide's practice control: shows a word of praise once held long enough, as often as it is tried.</summary>
public sealed class HoldDemo : HoldToActivate
{
    public Text? done;

    protected override bool Act()
    {
        if (done is not null)
        {
            done.shown = true;
        }
        return true;
    }
}
