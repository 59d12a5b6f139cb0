using Corvane;

namespace Game;

// Level scripts whose numbers the HUD widgets read, for now with only the fields they read; their levels come later.

/// <summary>The toilet-row controller that keeps its toilets in list order; counts broken hearts.</summary>
public class Level82Control : Singleton<Level82Control>
{
    public int breakHeart;

    public int GetBreakHeart() => breakHeart;
}

/// <summary>The toilet-row controller that shuffles its toilets; counts broken hearts.</summary>
public class Level78Control : Singleton<Level78Control>
{
    public int breakHeart;

    public int GetBreakHeart() => breakHeart;
}

/// <summary>The motorbike rig's speed.</summary>
public class DecreaseMotobikeSpeed : Singleton<DecreaseMotobikeSpeed>
{
    // The rig's speed; it changes only through the rig's own operations.
    internal int currentSpeed = 1000;

    public int GetSpeed() => currentSpeed;
}

/// <summary>The count of cotton swabs found.</summary>
public class CottonSwabCounting : Singleton<CottonSwabCounting>
{
    public int finded;
}
