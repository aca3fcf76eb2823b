namespace Exclusion.Desktop.Audio;

/// <summary>
/// Where the player's four volumes reach the sound output: the master level for everything, and
/// one level each for the music, voice and effects buses.
/// </summary>
public interface IAudioBusVolumes
{
    void SetVolumes(float master, float music, float voice, float effects);
}
