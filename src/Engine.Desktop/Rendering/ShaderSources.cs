namespace LittlePlanets.Engine.Desktop;

/// <summary>GLSL 330 sources of the renderer's programs. Attribute and matrix names are the ones raylib binds.</summary>
internal static class ShaderSources
{
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        uniform float uFlipV;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec4 vColor2;
        out vec2 vUV;
        void main()
        {
            vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            vColor2 = vertexTangent;
            vec2 uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            vUV = vec2(uv.x, mix(uv.y, 1.0 - uv.y, uFlipV));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One source for every surface program. LIT, BLEND, ALPHA, UNLIT and ADDITIVE pick the kind;
    /// TEXTURE, FOG, POINTS, SUN, SPEC and RIM the features a variant computes. A variant without a
    /// feature gives the same picture as one with it wherever the feature adds nothing.
    /// </summary>
    public const string MeshFragment = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vColor2;
        in vec2 vUV;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _TintColor;
        uniform vec4 _SpecColor;
        uniform vec4 _Emission;
        uniform float _Shininess;
        uniform float _Blend;
        uniform vec4 _SunLitColor;
        uniform vec3 uSunCenter;
        uniform vec3 uSunDir;
        uniform vec2 uSunRadii;
        uniform vec3 uViewPos;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform float uWrap;
        uniform vec3 uAmbSky;
        uniform vec3 uAmbGround;
        uniform vec4 uRim;
        uniform int uPointCount;
        uniform vec4 uPointPos[4];
        uniform vec3 uPointColor[4];
        uniform int uFogMode;
        uniform vec3 uFogColor;
        uniform vec3 uFogParams;
        out vec4 finalColor;

        float fogFactor(vec3 p)
        {
            float d = distance(uViewPos, p);
            if (uFogMode == 1) return clamp((uFogParams.y - d) / max(uFogParams.y - uFogParams.x, 0.0001), 0.0, 1.0);
            if (uFogMode == 2) return exp(-uFogParams.z * d);
            return 1.0;
        }

        // Brightening inside the sun's cylinder, strongest in a band along its edge.
        float sunCylinder(vec3 p)
        {
            if (uSunRadii.x <= 0.0 || uSunRadii.y <= 0.0) return 0.0;
            float len2 = dot(uSunDir, uSunDir);
            if (len2 < 1e-8) return 0.0;
            vec3 axis = uSunDir * inversesqrt(len2);
            vec3 rel = p - uSunCenter;
            float dist2 = dot(rel, rel);
            float along = dot(rel, axis);
            float r = sqrt(uSunRadii.x);
            float perp = sqrt(max(dist2 - along * along, 0.0));
            float inside = 1.0 - smoothstep(r * 0.94, r, perp);
            float edge = smoothstep(r * 0.78, r * 0.96, perp) * inside;
            float bound = 1.0 - smoothstep(uSunRadii.y * 0.8, uSunRadii.y, dist2);
            return (inside * 0.55 + edge * 0.9) * bound;
        }

        // Linear up to 0.8, then a soft shoulder: bright sunlit faces keep their hue instead of clipping to white.
        vec3 shoulder(vec3 c)
        {
            // Below the knee the curve is the identity: most pixels skip the exponentials.
            if (all(lessThanEqual(c, vec3(0.8)))) return c;
            vec3 over = max(c - 0.8, 0.0);
            return min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
        }

        vec3 shade(vec3 albedo, vec3 n, vec3 p)
        {
            vec3 v = normalize(uViewPos - p);
            float ndl = dot(n, uLightDir);
            float diffuse = clamp((ndl + uWrap) / (1.0 + uWrap), 0.0, 1.0);
            vec3 light = mix(uAmbGround, uAmbSky, n.y * 0.5 + 0.5) + uLightColor * diffuse;
        #ifdef POINTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= uPointCount) break;
                vec3 l = uPointPos[i].xyz - p;
                float d = length(l);
                float fade = clamp(1.0 - d / uPointPos[i].w, 0.0, 1.0);
                light += uPointColor[i] * fade * fade * clamp(dot(n, l / max(d, 0.0001)) * 0.6 + 0.4, 0.0, 1.0);
            }
        #endif
        #ifdef SUN
            float sun = sunCylinder(p);
            light += _SunLitColor.rgb * _SunLitColor.a * sun;
        #endif
            vec3 c = albedo * light;
        #ifdef SPEC
            if (_SpecColor.a > 0.0)
            {
                vec3 h = normalize(uLightDir + v);
                float s = pow(max(dot(n, h), 0.0), max(_Shininess, 1.0)) * step(0.0, ndl);
                c += _SpecColor.rgb * _SpecColor.a * s * uLightColor;
            }
        #endif
        #ifdef RIM
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), uRim.a);
            c += uRim.rgb * rim * (0.35 + 0.65 * diffuse);
        #endif
            return shoulder(c) + _Emission.rgb;
        }

        void main()
        {
        #ifdef TEXTURE
            vec4 tex = texture(texture0, vUV);
        #else
            const vec4 tex = vec4(1.0);
        #endif
        #if defined(ADDITIVE)
            vec4 c = vColor * _TintColor * tex;
            #ifdef FOG
            c.rgb *= fogFactor(vWorldPos);
            #endif
            finalColor = c;
        #elif defined(UNLIT)
            vec4 c = vColor * _Color * _TintColor * tex;
            vec3 rgb = c.rgb + _Emission.rgb;
            #ifdef FOG
            rgb = mix(uFogColor, rgb, fogFactor(vWorldPos));
            #endif
            #ifdef ALPHA
            finalColor = vec4(rgb, c.a);
            #else
            finalColor = vec4(rgb, 1.0);
            #endif
        #else
            vec4 base = vColor;
            #ifdef BLEND
            base = mix(vColor, vColor2, clamp(_Blend, 0.0, 1.0));
            #endif
            vec4 c = base * _Color * tex;
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 rgb = shade(c.rgb, n, vWorldPos);
            #ifdef FOG
            rgb = mix(uFogColor, rgb, fogFactor(vWorldPos));
            #endif
            #ifdef ALPHA
            finalColor = vec4(rgb, c.a);
            #else
            finalColor = vec4(rgb, 1.0);
            #endif
        #endif
        }
        """;

    public const string StarVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 uPixel;
        uniform float uTime;
        uniform float uTwinkle;
        uniform float uSizeScale;
        uniform vec4 colDiffuse;
        out vec2 vCorner;
        out vec4 vColor;
        void main()
        {
            vec4 c = mvp * vec4(vertexPosition, 1.0);
            float phase = vertexTexCoord2.y;
            float wave = 0.5 + 0.5 * sin(uTime * (0.8 + fract(phase * 7.31) * 2.2) + phase * 6.2831);
            float twinkle = 1.0 - uTwinkle * wave;
            float size = max(vertexTexCoord2.x * uSizeScale, 1.6);
            c.xy += vertexTexCoord * size * 0.5 * uPixel * c.w;
            gl_Position = c;
            vCorner = vertexTexCoord;
            vColor = vec4(vertexColor.rgb * colDiffuse.rgb * twinkle, vertexColor.a);
        }
        """;

    public const string StarFragment = """
        #version 330
        in vec2 vCorner;
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            float d = dot(vCorner, vCorner);
            if (d > 1.0) discard;
            float a = (1.0 - d) * (1.0 - d) * 0.6 + exp(-d * 12.0) * 0.6;
            finalColor = vec4(vColor.rgb, vColor.a * a);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 uRect;
        uniform vec3 uTop;
        uniform vec3 uBottom;
        uniform float uExponent;
        uniform vec4 uGlow;
        uniform vec2 uGlowCenter;
        uniform float uGlowRadius;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec2 uv = (gl_FragCoord.xy - uRect.xy) / uRect.zw;
            float t = pow(clamp(1.0 - uv.y, 0.0, 1.0), uExponent);
            vec3 c = mix(uTop, uBottom, t);
            vec2 g = vec2((uv.x - uGlowCenter.x) * uRect.z / uRect.w, (1.0 - uv.y) - uGlowCenter.y);
            float r = max(uGlowRadius, 0.001);
            c += uGlow.rgb * uGlow.a * exp(-dot(g, g) / (r * r));
            c += (hash(gl_FragCoord.xy) - 0.5) / 255.0;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Four taps at a growing distance: repeated, it approximates a wide gaussian cheaply.</summary>
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        uniform float uOffset;
        out vec4 finalColor;
        void main()
        {
            vec2 o = uTexel * (uOffset + 0.5);
            vec4 s = texture(texture0, fragTexCoord + vec2(o.x, o.y));
            s += texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            s += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            s += texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
            finalColor = s * 0.25;
        }
        """;

    public const string RadialBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uCenter;
        uniform float uStrength;
        uniform int uSamples;
        out vec4 finalColor;
        void main()
        {
            vec2 toCenter = fragTexCoord - uCenter;
            vec4 s = vec4(0.0);
            int n = max(uSamples, 2);
            for (int i = 0; i < 64; i++)
            {
                if (i >= n) break;
                float t = float(i) / float(n - 1);
                s += texture(texture0, fragTexCoord - toCenter * uStrength * t);
            }
            finalColor = s / float(n);
        }
        """;

    /// <summary>
    /// Fast approximate antialiasing, its light form: the edge and its direction come from the luma
    /// of the four corner texels, and an edge pixel takes the mean of two filtered taps along it.
    /// Without branches: a software renderer runs every path of a shader anyway, so fewer taps are
    /// what makes it cheap. SCALED stretches a smaller frame, so its centre tap is filtered too.
    /// </summary>
    public const string FxaaFragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 hi = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(uv / uTexel), ivec2(0), hi);
        #ifdef SCALED
            vec3 m = texture(texture0, uv).rgb;
        #else
            vec3 m = texelFetch(texture0, p, 0).rgb;
        #endif
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), hi), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), hi), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), hi), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), hi), 0).rgb;
            float lNW = luma(nw), lNE = luma(ne), lSW = luma(sw), lSE = luma(se), lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * uTexel;
            vec3 along = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            float edge = step(max(0.0312, lMax * 0.125), lMax - lMin);
            finalColor = vec4(mix(m, along, edge), 1.0);
        }
        """;

}
