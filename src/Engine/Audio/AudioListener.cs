namespace Kvw.Engine;

/// <summary>Marks the object that hears the scene's sounds; sources on it play without position.</summary>
public sealed class AudioListener : Behaviour
{
}
