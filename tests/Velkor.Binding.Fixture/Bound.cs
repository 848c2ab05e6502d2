using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>A script-side behaviour with a member for every kind of bound value; it notes what it saw when created.</summary>
public class Bound : VkBehaviour
{
    public static int shared;

    public short s;
    public ushort us;
    public int i = -1;
    public uint ui;
    public long l;
    public ulong ul;
    public float f;
    public decimal m;
    public double d;
    public string? text;
    public bool flag;
    public SceneObject? target;
    public Image? image;
    public Panel? panel;
    public EngineObject? asset;
    int hidden;
    public string? SceneObjectSeenByConstructor;
    public string? SeenAtCreation;

    public Bound() => SceneObjectSeenByConstructor = _sceneObject?.Name ?? "none";

    public string? Title { get; set; }

    public int Checked
    {
        get => hidden;
        set => hidden = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public int InstanceId => _instanceID;

    public int Hidden => hidden;

    void OnCreate() => SeenAtCreation = $"{i} {text}";
}

/// <summary>A script behaviour other scripts point at.</summary>
public class Panel : Behaviour
{
    public int created;

    protected override void OnCreate() => created++;
}

/// <summary>A script class that is neither kind of behaviour.</summary>
public class Plain
{
    public int i;
}
