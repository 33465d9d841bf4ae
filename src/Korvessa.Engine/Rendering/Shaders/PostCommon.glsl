// Shared by the full-screen passes: one triangle covering the target, and helpers.
#ifdef VERTEX
out vec2 v_UV;

void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    v_UV = p;
#ifdef KORV_FAR_PLANE
    // On the far plane: with the depth test set to greater, only pixels something was drawn at are shaded.
    gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
#else
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
#endif
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
uniform sampler2D _MainTex;
layout(location = 0) out vec4 o_Color;

float korvLuma(vec3 c)
{
    return dot(c, vec3(0.299, 0.587, 0.114));
}

// A depth buffer value (0..1) at a texture coordinate back to a point, through an inverse (view-)projection.
vec3 korvUnproject(vec2 uv, float depth, mat4 inverseMatrix)
{
    vec4 p = inverseMatrix * vec4(vec3(uv, depth) * 2.0 - 1.0, 1.0);
    return p.xyz / p.w;
}

float korvDepthAt(sampler2D depthTexture, vec2 uv)
{
    ivec2 size = textureSize(depthTexture, 0);
    return texelFetch(depthTexture, clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1), 0).r;
}
#endif
