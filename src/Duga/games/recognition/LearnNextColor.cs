using Duga.Controls;

namespace Duga.Games.Recognition;

/// <summary>The held control that moves the recognition screen on to its next colour.</summary>
public sealed class LearnNextColor : HoldToActivate
{
    public PrepoznavanjeBoja? prepoznavanjeBoja;

    protected override bool Act()
    {
        var screen = prepoznavanjeBoja;
        if (screen is null)
        {
            return true;
        }
        screen.hideColor();
        screen.activeColor++;
        if (screen.activeColor == screen.numberOfColors)
        {
            screen.activeColor = 0;
        }
        screen.showColor();
        return true;
    }
}
