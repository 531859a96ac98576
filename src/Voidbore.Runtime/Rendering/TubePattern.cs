namespace Voidbore.Runtime.Rendering;

/// <summary>How a tube's wall is marked out, so that each stretch of the flight has a look of its own.</summary>
public enum TubePattern
{
    /// <summary>Rings across the wall at every segment, lanes at the twelve clock positions.</summary>
    Rings,
    /// <summary>Rings and lanes at double density: a fine lattice.</summary>
    Grid,
    /// <summary>Lines that wind around the wall as it runs, with sparse rings.</summary>
    Spiral,
    /// <summary>Broad glowing bands with dark gaps between them, no lanes between the quarters.</summary>
    Bands,
}
