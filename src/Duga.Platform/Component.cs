using System.Diagnostics.CodeAnalysis;

namespace Duga.Platform;

/// <summary>A behaviour attached to a scene object. The engine calls Awake when it is created, Start before its
/// first frame and Update every frame while it is enabled and its object is active.
/// The fields of every component are kept in a trimmed build: the automation reads them and the clip banks are
/// wired to them by name.</summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>A disabled component gets no frames; for pictures and buttons it means hidden or inert.</summary>
    public bool enabled = true;

    internal bool awoken;
    internal bool started;

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>Called when the component's scene is unloaded.</summary>
    public virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    protected static Engine Engine => Engine.Current;
}
