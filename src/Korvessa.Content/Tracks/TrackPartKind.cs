namespace Korvessa.Content.Tracks;

/// <summary>What a piece of a track is, which decides its material, tag and collider.</summary>
public enum TrackPartKind
{
    /// <summary>Asphalt, markings and kerbs: tagged "Road".</summary>
    Road,

    /// <summary>Verges, dirt, grass and terrain: tagged "Ground".</summary>
    Ground,

    /// <summary>Walls and barriers along the sides.</summary>
    Barrier,

    /// <summary>Trees, buildings, gantry and other scenery drawn only.</summary>
    Props,

    /// <summary>Emissive parts of props (lamps, countdown lights).</summary>
    Lamps,

    Sea,

    /// <summary>Far scenery beyond the playable area (mountains, boats).</summary>
    Distant,

    /// <summary>See-through sheets of mist, drawn without shadows.</summary>
    Mist,

    /// <summary>Far trees drawn as cards that turn to the camera, without shadows, as far as the eye reaches.</summary>
    Impostor,
}
