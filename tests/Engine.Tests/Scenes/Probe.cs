/*
 * Gives document-filling tests a component whose fields span scalars, collections, a nested object
 * and references.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.Scenes;

public enum Mood
{
    Calm,
    Stormy,
}

public sealed class Stats
{
    public int level;
    public List<string> tags = [];
}

/// <summary>A behaviour with a field of every kind a document can fill.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string? label;
    public Mood mood;
    public Vector3 offset;
    public int[] numbers = [];
    public List<Stats> stats = [];
    public Stats? single;
    public SceneObject? target;
    public Probe? partner;
    public Transform? anchor;
    public TextAsset? text;
    public int? maybe;

    /// <summary>
    /// Marked because it is private; starting at -1 lets a reader of Hidden tell an untouched field
    /// from one filled with 0.
    /// </summary>
    [Serialized]
    int hidden = -1;

    public int Hidden => hidden;
}
