using Duga.Core;
using Duga.Platform;

namespace Duga.Games.Colouring;

/// <summary>The character menu: six characters to paint. It opens only with at least four colours enabled.</summary>
public sealed class BojanjeLikovaMeni : Component
{
    public Button? pasButton;
    public Button? mackaButton;
    public Button? kokosButton;
    public Button? pileButton;
    public Button? ovcaButton;
    public Button? svinjaButton;

    public List<string> activeColors = [];

    public override void Awake()
    {
        activeColors = Colours.Active();
        // Reached by the back control too, not only through the guarded entry, so the menu guards itself.
        if (activeColors.Count <= 3)
        {
            Engine.LoadScene(SceneNames.HomeFourColours);
        }
    }

    public override void Start()
    {
        // The scene set-up binds each button to open the colouring screen; these only record the character,
        // and a button's listeners run before its bindings, so the key is in place before the load.
        Record(pasButton, "pas");
        Record(mackaButton, "macka");
        Record(kokosButton, "kokos");
        Record(pileButton, "pile");
        Record(ovcaButton, "ovca");
        Record(svinjaButton, "svinja");
    }

    private static void Record(Button? button, string characterKey) =>
        button?.AddListener(() => Varijable.App.odabraniLik = characterKey);
}
