using Velkor.Engine;

namespace zarn;

/// <summary>
/// A reference count, the base of every load request: each caller that receives a request holds one reference,
/// and so does each live engine object given to <see cref="Require"/>. The count may go below 0; a request below
/// 1 is unused and may be unloaded.
/// </summary>
public class Reference
{
    List<EngineObject?>? _requires;

    public int refCount { get; private set; }

    /// <summary>True while engine objects hold references.</summary>
    public bool checkRequires => _requires is not null;

    public void Retain() => refCount++;

    public void Release() => refCount--;

    /// <summary>Holds a reference for as long as <paramref name="obj"/> lives.</summary>
    public void Require(EngineObject obj)
    {
        (_requires ??= []).Add(obj);
        refCount++;
    }

    public void Dequire(EngineObject obj)
    {
        if (_requires is not null && _requires.Remove(obj))
        {
            refCount--;
        }
    }

    /// <summary>Drops the references of engine objects that no longer exist, then tells whether none is left.</summary>
    public bool IsUnused()
    {
        if (_requires is not null)
        {
            for (var i = 0; i < _requires.Count;)
            {
                if (EngineObject.IsAlive(_requires[i]))
                {
                    i++;
                    continue;
                }
                refCount--;
                _requires.RemoveAt(i);
            }
            if (_requires.Count == 0)
            {
                _requires = null;
            }
        }
        return refCount < 1;
    }
}
