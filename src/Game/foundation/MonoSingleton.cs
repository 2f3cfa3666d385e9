using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Generic single-instance base of the tool set: the instance is kept across scene loads and a
/// later copy logs an error and removes its component. The game's own managers do not use it.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    private static readonly RuntimeSlot<T> s_instance = new();
    private bool _isInitialized;

    /// <summary>The held instance; found in the scene (and initialised) on first use; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            var held = s_instance.Current;
            if (held != null)
            {
                return held;
            }

            var found = FindObjectOfType<T>();
            if (found is null)
            {
                return null;
            }

            s_instance.Current = found;
            if (!found._isInitialized)
            {
                found._isInitialized = true;
                found.Init();
            }

            return found;
        }
    }

    /// <summary>Not used by the game.</summary>
    public bool isTemporaryInstance { get; private set; }

    /// <summary>Called once when the instance is first held.</summary>
    public virtual void Init()
    {
    }

    protected override void Awake()
    {
        var held = s_instance.Current;
        if (held == null)
        {
            s_instance.Current = (T)this;
        }
        else if (!ReferenceEquals(held, this))
        {
            Runtime.Current.Log.Error("Another instance of " + typeof(T).Name + " is already exist! Destroying self...");
            Destroy(this);
            return;
        }

        if (!_isInitialized)
        {
            DontDestroyOnLoad(SceneObject);
            _isInitialized = true;
            Init();
        }
    }

    protected override void OnApplicationQuit() => s_instance.Current = null;

    protected override void OnDestroy() => _isInitialized = false;
}
