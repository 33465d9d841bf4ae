/*
 * Volumes add themselves here when enabled and leave when disabled; adding only appends, so
 * ascending priority is assured only once Sort has run after the latest add or priority change.
 */
namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>A scene's post-processing volumes, in ascending priority.</summary>
internal sealed class PostProcessWorld : SceneSystem
{
    private readonly List<PostProcessVolume> volumes = new();

    public static PostProcessWorld Of(SceneObject obj) =>
        (obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is not in a scene.")).GetOrAddSystem(static _ => new PostProcessWorld());

    public List<PostProcessVolume> Volumes => volumes;

    public void Add(PostProcessVolume v)
    {
        // Remove drops a single entry, so a duplicate would outlive its volume's disabling.
        if (!volumes.Contains(v))
            volumes.Add(v);
    }

    public void Remove(PostProcessVolume v) => volumes.Remove(v);

    /// <summary>Volumes by priority, stable for equal priorities (insertion sort: few volumes, no allocation).</summary>
    public void Sort()
    {
        for (var i = 1; i < volumes.Count; i++)
        {
            var v = volumes[i];
            var j = i - 1;
            // The strict comparison keeps equals in order: with priorities 1, 3, 1 the 3 shifts
            // right and the last 1 lands second.
            while (j >= 0 && volumes[j].Priority > v.Priority)
            {
                volumes[j + 1] = volumes[j];
                j--;
            }

            volumes[j + 1] = v;
        }
    }
}
