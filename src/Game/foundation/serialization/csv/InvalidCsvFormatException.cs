/*
 * Reports CSV input that cannot be turned into rows, optionally wrapping the underlying exception.
 */
namespace Csv.Serialization;

public class InvalidCsvFormatException : Exception
{
    public InvalidCsvFormatException(string message)
        : base(message)
    {
    }

    public InvalidCsvFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
