using Duga.Platform;

namespace Duga.Voice;

/// <summary>The record control of a row: a press starts or ends a take, the release ends one that was held.</summary>
public sealed class RecordPress : Component, IPointerDownHandler, IPointerUpHandler
{
    public OwnVoicePage? page;
    public OwnVoiceRow? row;

    public void OnPointerDown(PointerEvent e)
    {
        if (page is not null && row is not null)
        {
            page.Press(row);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (page is not null && row is not null)
        {
            page.Release(row);
        }
    }
}
