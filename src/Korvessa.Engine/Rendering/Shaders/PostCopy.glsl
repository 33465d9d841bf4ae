//@pass COPY
#ifdef FRAGMENT
void main()
{
    o_Color = texture(_MainTex, v_UV);
}
#endif
