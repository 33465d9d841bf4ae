namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A set of effect settings, at most one per settings type, shared by the volumes that use it.</summary>
public sealed class PostProcessProfile : Asset
{
    private readonly List<PostProcessEffectSettings> settings = new();

    public PostProcessProfile(string name = "Profile") => Name = name;

    public IReadOnlyList<PostProcessEffectSettings> Settings => settings;

    /// <summary>Adds the settings of an effect (with its defaults), or returns the ones already held.</summary>
    public T AddSettings<T>()
        where T : PostProcessEffectSettings, new()
    {
        if (TryGetSettings<T>(out var existing))
            return existing;
        var s = new T();
        settings.Add(s);
        return s;
    }

    /// <summary>Adds settings made elsewhere; replaces those of the same type.</summary>
    public void AddSettings(PostProcessEffectSettings effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        for (var i = 0; i < settings.Count; i++)
        {
            if (settings[i].GetType() == effect.GetType())
            {
                settings[i] = effect;
                return;
            }
        }

        settings.Add(effect);
    }

    public bool TryGetSettings<T>(out T result)
        where T : PostProcessEffectSettings
    {
        for (var i = 0; i < settings.Count; i++)
        {
            if (settings[i] is T t)
            {
                result = t;
                return true;
            }
        }

        result = null!;
        return false;
    }

    public T? GetSetting<T>()
        where T : PostProcessEffectSettings => TryGetSettings<T>(out var t) ? t : null;

    public bool HasSettings<T>()
        where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    public void RemoveSettings<T>()
        where T : PostProcessEffectSettings
    {
        for (var i = settings.Count - 1; i >= 0; i--)
        {
            if (settings[i] is T)
                settings.RemoveAt(i);
        }
    }

    internal PostProcessEffectSettings? Find(Type type)
    {
        for (var i = 0; i < settings.Count; i++)
        {
            if (settings[i].GetType() == type)
                return settings[i];
        }

        return null;
    }
}
