using System.Reflection;
using System.Reflection.Emit;

namespace HotUpdate.Tests.Support;

/// <summary>Tiny real assemblies made in memory, each with one public type "{name}.Marker" whose constant says which build it is.</summary>
public static class EmittedAssembly
{
    public static byte[] Build(string name, int build = 1)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name);
        var type = module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed | TypeAttributes.Abstract);
        var field = type.DefineField("Build", typeof(int), FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal);
        field.SetConstant(build);
        type.CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}
