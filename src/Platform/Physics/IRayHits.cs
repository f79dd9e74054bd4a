namespace MarblePeakRun.Platform.Physics;

/// <summary>Collects the hits of one ray walk through the collider grid.</summary>
internal interface IRayHits
{
    /// <summary>Hits farther than this are of no use.</summary>
    float Limit { get; }

    /// <summary>True when nothing met from distance <paramref name="next"/> on can change the result.</summary>
    bool Done(float next);

    /// <summary>A hit on the collider in the slot; <paramref name="face"/> is the x (left/right face) or y of the face entered.</summary>
    void Add(int slot, Collider2D collider, float distance, bool xFace, float face);
}
