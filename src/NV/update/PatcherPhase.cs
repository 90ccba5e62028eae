/*
 * Names the steps setPhase records and turns into on-screen text.
 */
namespace NV;

public enum PatcherPhase
{
    Update = 0,
    CheckLanguage = 1,
    Preload = 2,
    Restart = 3,
}
