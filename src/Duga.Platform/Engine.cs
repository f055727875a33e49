namespace Duga.Platform;

/// <summary>
/// Runs the scenes: loads them by name, calls their components (every Awake, then every Start, then a frame at a
/// time), delivers pointer input and keeps the kept-alive objects across loads. One engine runs on one thread.
/// </summary>
public sealed class Engine
{
    [ThreadStatic]
    private static Engine? current;

    private static readonly List<Action> classResets = [];

    private readonly List<SceneObject> kept = [];
    private readonly List<(Component Owner, double At, Action Run)> delayed = [];
    private readonly Dictionary<Type, object> provided = [];
    private int keepAwakeFrames;

    public Engine(SceneRegistry scenes, EngineServices services)
    {
        Scenes = scenes;
        Clock = services.Clock;
        Audio = services.Audio;
        Microphone = services.Microphone;
        Prefs = services.Prefs;
        Random = services.Random;
        Browser = services.Browser;
        Content = services.Content;
        Settings = services.Settings;
        Problems = new ContentProblems(Content.Root, services.ContentReport);
        Pictures = new PictureLibrary(Content.Art, Problems);
        Localisation = new Localisation(Content.Strings, Prefs, services.SystemCulture, Problems);
        Localisation.TextsChanged += RefreshTexts;
        Input = new EventSystem(this);
        Focus = new FocusNavigator(this);
        Dwell = new Dwell(this);
        Metrics = new Metrics(Clock);
        current = this;
        Action[] resets;
        lock (classResets)
        {
            resets = [.. classResets];
        }
        foreach (var reset in resets)
        {
            reset();
        }
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    /// <summary>Class-wide values that live for one run of the app register here to start afresh with each engine.</summary>
    public static void RegisterClassReset(Action reset)
    {
        lock (classResets)
        {
            classResets.Add(reset);
        }
    }

    public SceneRegistry Scenes { get; }
    public IClock Clock { get; }
    public IAudioOutput Audio { get; }
    public IMicrophone Microphone { get; }
    public PreferenceStore Prefs { get; }
    public IRandomSource Random { get; }
    public IBrowser Browser { get; }
    public ContentPaths Content { get; }

    /// <summary>How this copy of the app is set up by whoever installed it.</summary>
    public AppSettings Settings { get; }

    public PictureLibrary Pictures { get; }

    /// <summary>Says each missing or broken content file once.</summary>
    public ContentProblems Problems { get; }
    public Localisation Localisation { get; }
    public EventSystem Input { get; }
    public FocusNavigator Focus { get; }

    /// <summary>Pressing by resting the pointer on a control (off unless set).</summary>
    public Dwell Dwell { get; }
    public Metrics Metrics { get; }

    /// <summary>Kiosk mode: the app cannot be left by a child (no exit button, no window close).</summary>
    public bool Kiosk { get; set; }

    public Scene? ActiveScene { get; private set; }
    public string? PendingLoad { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Counts scene changes, so hosts can tell when the screen changed.</summary>
    public int SceneSerial { get; private set; }

    public IReadOnlyList<SceneObject> KeptAlive => kept;

    public Camera MainCamera => Find("Main Camera")?.GetComponent<Camera>() ?? Camera.Default;

    /// <summary>Lets the app send a scene asked for to another one (where a session that is over goes instead).</summary>
    public Func<string, string>? Redirect { get; set; }

    /// <summary>Asks for a scene; it replaces the current one at the end of the current call.</summary>
    public void LoadScene(string name)
    {
        name = Redirect?.Invoke(name) ?? name;
        if (!Scenes.Contains(name))
        {
            throw new InvalidOperationException($"No scene named \"{name}\".");
        }
        PendingLoad = name;
    }

    /// <summary>Asks the app to quit; in kiosk mode only the adults' key combination may (see the host).</summary>
    public void Quit()
    {
        if (!Kiosk)
        {
            QuitRequested = true;
        }
    }

    /// <summary>Asks the host for frames for a while even though nothing else moves.</summary>
    public void KeepAwake(int frames = 2) => keepAwakeFrames = Math.Max(keepAwakeFrames, frames);

    /// <summary>
    /// Asks for one frame at a time of the clock though nothing moves until then (a timer's end): a resting host
    /// sleeps until it instead of drawing frames on the way. Asked again in every frame that still wants it.
    /// </summary>
    public void WakeAt(double time) => WakeTime = Math.Min(WakeTime, time);

    /// <summary>The earliest time asked for in the last frame; infinity when none was.</summary>
    public double WakeTime { get; private set; } = double.PositiveInfinity;

    /// <summary>Runs an action after a delay, unless the owner's scene has been replaced by then.</summary>
    public void After(Component owner, double seconds, Action run) => delayed.Add((owner, Clock.Now + seconds, run));

    public void KeepAlive(SceneObject o)
    {
        if (kept.Contains(o))
        {
            return;
        }
        o.OwnerScene?.RemoveRoot(o);
        o.OwnerScene = null;
        kept.Add(o);
    }

    /// <summary>Hands a service to whoever asks for it by type (the app registers what the tools read of it).</summary>
    public void Provide<T>(T service) where T : class => provided[typeof(T)] = service;

    /// <summary>The service provided for the type, if any.</summary>
    public T? Provided<T>() where T : class => provided.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Opens the first scene.</summary>
    public void Boot(string startScene)
    {
        LoadScene(startScene);
        ApplyPendingLoad();
    }

    /// <summary>One frame: first frames of new components, pointer input, every Update, then a pending scene load.</summary>
    public void Frame(float deltaTime)
    {
        WakeTime = double.PositiveInfinity;
        current = this;
        DeltaTime = deltaTime;
        StartNewComponents();
        Focus.Process();
        Input.Process();
        if (PendingLoad is null)
        {
            Dwell.Process();
        }
        RunDelayed();
        foreach (var c in LiveComponents().ToArray())
        {
            if (PendingLoad is not null)
            {
                break;
            }
            if (c.enabled && c.started && c.gameObject.ActiveInHierarchy && !c.gameObject.Destroyed)
            {
                c.Update();
            }
        }
        ApplyPendingLoad();
        if (keepAwakeFrames > 0)
        {
            keepAwakeFrames--;
        }
    }

    /// <summary>True while something needs frames: an animation, a sound, a press, a timer, a pending load or a quit.</summary>
    public bool NeedsFrames =>
        QuitRequested || keepAwakeFrames > 0 || delayed.Count > 0 || PendingLoad is not null || Input.Pressed || Input.HasQueued || Focus.HasQueued
        || LiveComponents().Any(c => c is IKeepsAwake { KeepsAwake: true });

    public SceneObject? Find(string name)
    {
        foreach (var o in AllObjects())
        {
            if (o.Name == name && !o.Destroyed)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every object: the kept-alive ones, then the open scene's.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in DrawRoots())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    /// <summary>Root objects in drawing order.</summary>
    public IEnumerable<SceneObject> DrawRoots()
    {
        foreach (var k in kept.ToArray())
        {
            yield return k;
        }
        if (ActiveScene is not null)
        {
            foreach (var r in ActiveScene.Roots.ToArray())
            {
                yield return r;
            }
        }
    }

    public IEnumerable<Component> LiveComponents() => AllObjects().SelectMany(o => o.Components);

    /// <summary>Removes an object and everything under it from the scene.</summary>
    public void Destroy(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants().ToArray())
        {
            foreach (var c in d.Components)
            {
                c.OnDestroy();
            }
            d.Destroyed = true;
        }
        if (o.Parent is not null)
        {
            o.Parent.RemoveChild(o);
        }
        else
        {
            o.OwnerScene?.RemoveRoot(o);
            kept.Remove(o);
        }
    }

    private void StartNewComponents()
    {
        var fresh = LiveComponents().Where(c => c.gameObject.ActiveInHierarchy && !c.started).ToArray();
        foreach (var c in fresh)
        {
            if (PendingLoad is not null)
            {
                return;
            }
            if (!c.awoken)
            {
                c.awoken = true;
                c.Awake();
            }
        }
        foreach (var c in fresh)
        {
            if (PendingLoad is not null)
            {
                return;
            }
            if (c.enabled && !c.started && c.gameObject.ActiveInHierarchy && !c.gameObject.Destroyed)
            {
                c.started = true;
                c.Start();
            }
        }
    }

    private void RunDelayed()
    {
        var now = Clock.Now;
        foreach (var task in delayed.ToArray())
        {
            if (task.Owner.gameObject.Destroyed)
            {
                delayed.Remove(task);
            }
            else if (now >= task.At && PendingLoad is null)
            {
                delayed.Remove(task);
                task.Run();
            }
        }
    }

    private void ApplyPendingLoad()
    {
        // A scene that redirects while it is created hands over at once; the bound stops a redirect cycle.
        for (var hops = 0; PendingLoad is not null; hops++)
        {
            if (hops > 16)
            {
                throw new InvalidOperationException($"Scene loads do not settle (last asked for: \"{PendingLoad}\").");
            }
            var name = PendingLoad;
            PendingLoad = null;
            Unload();
            var scene = new Scene(name);
            Scenes.Get(name).Build(scene);
            ActiveScene = scene;
            SceneSerial++;
            Input.Reset();
            Focus.Reset();
            Dwell.Reset();
            StartNewComponents();
        }
    }

    private void Unload()
    {
        if (ActiveScene is null)
        {
            return;
        }
        foreach (var o in ActiveScene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                c.OnDestroy();
            }
            o.Destroyed = true;
        }
        delayed.RemoveAll(t => t.Owner.gameObject.Destroyed);
        ActiveScene = null;
    }

    private void RefreshTexts()
    {
        foreach (var t in LiveComponents().OfType<ILocalised>())
        {
            t.Refresh();
        }
    }
}
