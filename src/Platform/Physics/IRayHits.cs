namespace MarblePeakRun.Platform.Physics;

/// <summary>Collects the hits of one ray walk through the collider grid.</summary>
internal interface IRayHits
{
    /// <summary>Hits farther than this are of no use.</summary>
    float Limit { get; }

    /// <summary>True when nothing met from distance <paramref name="next"/> on can change the result.</summary>
    bool Done(float next);

    void Add(int slot, float distance, bool xFace);
}
