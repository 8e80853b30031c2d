/*
 * Tells which field of a SettingsValue holds the stored value.
 */
namespace Engine.Storage;

internal enum SettingsValueKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}
