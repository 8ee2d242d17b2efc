using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>Downloaded code runs from collectible assemblies; what the engine learns about its types must not keep them loaded.</summary>
[Collection("Engine")]
public sealed class CollectibleCodeTests
{
    [Fact]
    public void Types_of_collectible_code_are_released_once_their_objects_are_gone()
    {
        var type = UseTypesOfCollectibleCode();

        for (int i = 0; i < 20 && type.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(type.IsAlive);
    }

    /// <summary>Makes a behaviour type in a collectible assembly, runs it through a frame and a clone, and forgets it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UseTypesOfCollectibleCode()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Downloaded" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.RunAndCollect);
        var module = assembly.DefineDynamicModule("Downloaded");
        var mood = module.DefineEnum("Downloaded.Mood", TypeAttributes.Public, typeof(int));
        mood.DefineLiteral("Calm", 0);
        var moodType = mood.CreateType();
        var builder = module.DefineType("Downloaded.Player", TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        builder.DefineField("level", typeof(int), FieldAttributes.Public);
        builder.DefineField("mood", moodType, FieldAttributes.Public);
        builder.DefineDefaultConstructor(MethodAttributes.Public);
        var update = builder.DefineMethod("Update", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        update.GetILGenerator().Emit(OpCodes.Ret);
        var type = builder.CreateType();

        using (var e = new TestEngine())
        {
            var obj = new SceneObject("player");
            obj.AddComponent(type);
            SceneObjectCloner.Clone(obj);   // reads the type's saved fields
            e.Step();
        }
        return new WeakReference(type);
    }
}
