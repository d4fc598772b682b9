/*
 * Adds nothing to AttachTarget but a type of its own.
 */
namespace Vantor.Foundation.Movie;

public class AttachToFoo : AttachTarget
{
}
