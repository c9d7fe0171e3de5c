namespace Games.Glint;

/// <summary>The board kind and layout of the game, chosen once per run.</summary>
public enum Variant
{
    None = 0,
    Packs = 1,
    Timed = 2,
    PVP = 3,
    Keyboard = 4,
    Control = 5,
    WordSearch = 6,
    Linker = 7,
    Trivia = 8,
    Linker2 = 9,
}

public enum AdVariant
{
    None = 0,
    WithAds = 1,
}

/// <summary>How the current puzzle was started; its name is part of the per-puzzle storage keys.</summary>
public enum GameplayMode
{
    None = 0,
    Saga = 1,
    Daily = 2,
    Category = 3,
    Endless = 4,
}

public delegate void GenericEventHandler();

public delegate void GenericIntHandler(int amount);

public delegate void GenericStringHandler(string a, string b);
