using Korvessa.Engine;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>On a shadow projector: removes it when maximum graphics is stored as exactly 1, at any preset.</summary>
public sealed class ShadowProjector_Settings : Behaviour
{
    protected override void OnCreated()
    {
        if (ProfileStore.Current.GetInt("maximumGraphics") == 1)
            SceneObject.SetActive(false);
    }
}
