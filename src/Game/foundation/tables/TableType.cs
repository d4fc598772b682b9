/*
 * Selects the parser; TableManager picks Bsv for a .bsv path or existing sibling, otherwise Csv.
 */
namespace Vantor.Data.Table.Loader;

public enum TableType
{
    Csv = 0,
    DatCsv = 1,
    Bsv = 2,
}
