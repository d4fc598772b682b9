/*
 * Tells which attribute a filter condition tests; JSON stores the names.
 */
namespace Kvw.Menus;

public enum MusicFilterAttributeType
{
    FREE = 0,
    PURCHASED = 1,
    NOT_PURCHASED = 2,
    LINE = 3,
    DIFFICULTY = 4,
}
