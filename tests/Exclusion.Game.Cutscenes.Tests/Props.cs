using System.Reflection;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;

namespace Exclusion.Game.Cutscenes.Tests;

/// <summary>
/// The stage of a scripted scene, as a scene file would give it: one object per object field, named
/// after the field and hidden, a camera object per camera field, an audio source per source field.
/// Tests then read the objects back by field name.
/// </summary>
public sealed class Props
{
    private readonly Dictionary<string, SceneObject> _objects = new();
    private readonly Dictionary<string, Camera> _cameras = new();
    private readonly Dictionary<string, AudioSource> _sources = new();

    public SceneObject this[string field] => _objects[field];
    public Camera Cam(string field) => _cameras[field];
    public AudioSource Source(string field) => _sources[field];

    /// <summary>Builds <typeparamref name="T"/> with every reference field filled; <paramref name="setup"/> runs after.</summary>
    public static (T component, Props props) Build<T>(GameFixture f, Action<T, Props>? setup = null, SceneObject? parent = null)
        where T : Component, new()
    {
        var props = new Props();
        var obj = new SceneObject(typeof(T).Name);
        var c = obj.AddComponent<T>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetValue(c) != null) continue;
            if (field.FieldType == typeof(SceneObject))
            {
                var o = f.Obj(field.Name, active: false);
                props._objects[field.Name] = o;
                field.SetValue(c, o);
            }
            else if (field.FieldType == typeof(Camera))
            {
                var cam = f.World.Create(field.Name).AddComponent<Camera>();
                props._cameras[field.Name] = cam;
                field.SetValue(c, cam);
            }
            else if (field.FieldType == typeof(AudioSource))
            {
                var s = f.World.Create(field.Name).AddComponent<AudioSource>();
                s.playOnAwake = false;
                props._sources[field.Name] = s;
                field.SetValue(c, s);
            }
        }
        setup?.Invoke(c, props);
        f.World.Add(obj, parent?.Transform);
        return (c, props);
    }

    public bool Shown(string field) => _objects[field].ActiveSelf;
}
